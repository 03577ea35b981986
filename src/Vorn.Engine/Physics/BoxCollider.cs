/*
 * Keeps a box's size and builds its physics shape from it, rebuilding a shape already placed
 * whenever the size is set.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vorn.Engine;

/// <summary>A box of <see cref="Size"/> (full extents in the object's space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = new Vector3(
                PhysicsChecks.NonNegative(value.X, nameof(Size) + ".X"),
                PhysicsChecks.NonNegative(value.Y, nameof(Size) + ".Y"),
                PhysicsChecks.NonNegative(value.Z, nameof(Size) + ".Z"));
            Rebuild();
        }
    }

    /// <summary>
    /// The floor applies per axis after scaling: size (2, 0, 1) at scale (1, 1, 3) gives (2,
    /// 0.0001, 3).
    /// </summary>
    private protected override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxShape(Vector3.Max(_size * scale, new Vector3(MinimumExtent)).ToJitter());
}
