using System.Numerics;

namespace Vorn.Engine;

public enum ParticleShapeType
{
    /// <summary>From a disc of <see cref="ParticleShape.Radius"/> in the x–y plane, along +z, leaning outward with the distance from the centre, by <see cref="ParticleShape.Angle"/> at the rim.</summary>
    Cone,

    /// <summary>From inside a ball of <see cref="ParticleShape.Radius"/>, outward from its centre.</summary>
    Sphere,

    /// <summary>From inside a box of <see cref="ParticleShape.BoxSize"/> centred on the emitter, along +z.</summary>
    Box,

    /// <summary>From a disc of <see cref="ParticleShape.Radius"/> in the x–y plane, outward from its centre within the plane.</summary>
    Circle,
}

/// <summary>Where in the emitter a particle is born and which way it leaves, before the shape's <see cref="Rotation"/>.</summary>
public sealed class ParticleShape
{
    private ParticleShapeType _type = ParticleShapeType.Cone;
    private float _angle = 25;
    private float _radius = 1;
    private Vector3 _boxSize = Vector3.One;
    private Vector3 _rotation;
    private Quaternion _turn = Quaternion.Identity;

    /// <summary>Cone unless set.</summary>
    public ParticleShapeType Type
    {
        get => _type;
        set => _type = Enum.IsDefined(value) ? value : throw new ArgumentException("type " + (int)value + " is not a cone, sphere, box or circle");
    }

    /// <summary>The cone's spread at its rim, in degrees from 0 to 90 (25).</summary>
    public float Angle
    {
        get => _angle;
        set => _angle = ParticleMain.Checked(value, "angle", 0, 90);
    }

    /// <summary>Of the cone's disc, the sphere and the circle, in units (1).</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = ParticleMain.Checked(value, "radius", 0, 1e6f);
    }

    /// <summary>The box's size in units (1, 1, 1).</summary>
    public Vector3 BoxSize
    {
        get => _boxSize;
        set
        {
            for (var i = 0; i < 3; i++)
                ParticleMain.Checked(value[i], "boxSize", 0, 1e6f);
            _boxSize = value;
        }
    }

    /// <summary>Euler angles in degrees that turn the shape within the emitter ((0, 0, 0): a cone points along +z).</summary>
    public Vector3 Rotation
    {
        get => _rotation;
        set
        {
            for (var i = 0; i < 3; i++)
                ParticleMain.Checked(value[i], "rotation", -1e6f, 1e6f);
            _rotation = value;
            _turn = Angles.Euler(value);
        }
    }

    public void CopyFrom(ParticleShape other)
    {
        ArgumentNullException.ThrowIfNull(other);
        (_type, _angle, _radius, _boxSize, _rotation, _turn) = (other._type, other._angle, other._radius, other._boxSize, other._rotation, other._turn);
    }

    /// <summary>A birth place and a unit direction from three random numbers in [0, 1): every shape takes three, so the sequence stays the same.</summary>
    internal void Sample(float a, float b, float c, out Vector3 position, out Vector3 direction)
    {
        switch (_type)
        {
            case ParticleShapeType.Sphere:
            {
                var z = 2 * a - 1;
                var (sin, cos) = MathF.SinCos(2 * MathF.PI * b);
                var ring = MathF.Sqrt(MathF.Max(0, 1 - z * z));
                direction = new Vector3(ring * cos, ring * sin, z);
                position = direction * (_radius * MathF.Cbrt(c));
                break;
            }
            case ParticleShapeType.Box:
                position = new Vector3((a - 0.5f) * _boxSize.X, (b - 0.5f) * _boxSize.Y, (c - 0.5f) * _boxSize.Z);
                direction = Vector3.UnitZ;
                break;
            default:
            {
                // A point spread evenly over the unit disc; a cone's direction leans out with the point's distance from the centre.
                var r = MathF.Sqrt(a);
                var (sin, cos) = MathF.SinCos(2 * MathF.PI * b);
                position = new Vector3(r * cos * _radius, r * sin * _radius, 0);
                if (_type == ParticleShapeType.Circle)
                {
                    direction = new Vector3(cos, sin, 0);
                    break;
                }
                var (sinLean, cosLean) = MathF.SinCos(_angle * Angles.Deg2Rad * r);
                direction = new Vector3(cos * sinLean, sin * sinLean, cosLean);
                break;
            }
        }
        position = Vector3.Transform(position, _turn);
        direction = Vector3.Transform(direction, _turn);
    }
}
