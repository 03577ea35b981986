using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vorn.Engine;

/// <summary>The object axis a capsule stands along.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: a cylinder of <see cref="Radius"/> capped by two
/// half-spheres, <see cref="Height"/> from tip to tip along <see cref="Direction"/>. A height below
/// the diameter gives a sphere. The radius scales with the larger of the two other axes' scales.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    // The plain capsule stands along y: these turn y onto x and onto z.
    private static readonly JMatrix AlongX = JMatrix.CreateRotationZ(-MathF.PI / 2);
    private static readonly JMatrix AlongZ = JMatrix.CreateRotationX(MathF.PI / 2);

    private float _radius = 0.5f;
    private float _height = 2;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = PhysicsChecks.NonNegative(value, nameof(Radius));
            Rebuild();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = PhysicsChecks.NonNegative(value, nameof(Height));
            Rebuild();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(Direction), value, "A capsule stands along X (0), Y (1) or Z (2).");
            _direction = value;
            Rebuild();
        }
    }

    private protected override JMatrix ShapeTurn => _direction switch
    {
        CapsuleDirection.X => AlongX,
        CapsuleDirection.Z => AlongZ,
        _ => JMatrix.Identity,
    };

    private protected override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (along, across) = _direction switch
        {
            CapsuleDirection.X => (scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleDirection.Z => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        var radius = MathF.Max(_radius * across, MinimumExtent);
        var cylinder = MathF.Max(_height * along - 2 * radius, 0);
        return new CapsuleShape(radius, cylinder);
    }
}
