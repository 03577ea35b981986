using System.Numerics;

namespace Vorn.Engine;

/// <summary>Where a ray met a collider. The default value is the empty hit of a cast that hit nothing.</summary>
public readonly struct RaycastHit
{
    private readonly Collider? _collider;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        _collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The point on the collider's surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface's outward unit normal at <see cref="Point"/>, in world space.</summary>
    public Vector3 Normal { get; }

    /// <summary>From the ray's origin to <see cref="Point"/>, in world units.</summary>
    public float Distance { get; }

    public Collider Collider => _collider ?? throw new InvalidOperationException("This hit is empty: the cast that made it hit nothing. Test the cast's result first.");

    public Transform Transform => Collider.Transform;

    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => _collider is null ? "no hit" : _collider + " at " + Point + ", distance " + Distance;
}
