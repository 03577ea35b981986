using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vorn.Engine;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = PhysicsChecks.NonNegative(value, nameof(Radius));
            Rebuild();
        }
    }

    private protected override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), MinimumExtent));
}
