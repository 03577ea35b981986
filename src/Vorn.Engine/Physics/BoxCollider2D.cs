using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vorn.Engine;

/// <summary>
/// A flat box of <see cref="Size"/> (width along the object's x, height along its y) around
/// <see cref="Collider.Center"/>, lying in the object's x–y plane: the areas of a map seen from
/// above, which casts can hit like any collider.
/// </summary>
public sealed class BoxCollider2D : Collider
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = new Vector2(
                PhysicsChecks.NonNegative(value.X, nameof(Size) + ".X"),
                PhysicsChecks.NonNegative(value.Y, nameof(Size) + ".Y"));
            Rebuild();
        }
    }

    private protected override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxShape(Vector3.Max(new Vector3(_size.X * scale.X, _size.Y * scale.Y, 0), new Vector3(MinimumExtent)).ToJitter());
}
