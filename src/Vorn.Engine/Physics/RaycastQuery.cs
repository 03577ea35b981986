using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Vorn.Engine;

/// <summary>
/// Ray casts through the physics library's tree of shapes, filtered by layer mask and trigger flag.
/// A ray that starts inside a collider does not hit that collider. The filters are made once and read
/// the cast's settings from fields, so a cast allocates nothing.
/// </summary>
internal sealed class RaycastQuery
{
    private readonly DynamicTree _tree;
    private readonly DynamicTree.RayCastFilterPre _accepts;
    private readonly DynamicTree.RayCastFilterPost _outside;
    private readonly DynamicTree.RayCastFilterPost _collect;
    private readonly List<RaycastHit> _collected = [];
    private int _mask;
    private bool _hitTriggers;
    private Vector3 _origin;
    private Vector3 _direction;

    public RaycastQuery(DynamicTree tree)
    {
        _tree = tree;
        _accepts = Accepts;
        _outside = static result => !StartsInside(result);
        _collect = Collect;
    }

    public bool First(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(origin, direction, maxDistance, layerMask, hitTriggers))
            return false;
        if (!Cast(maxDistance, _outside, out var proxy, out var normal, out var distance))
            return false;
        hit = MakeHit((ColliderShape)proxy!, normal, distance);
        return true;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] All(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        if (!Prepare(origin, direction, maxDistance, layerMask, hitTriggers))
            return [];
        // The collecting filter turns every hit down, so the cast visits them all.
        Cast(maxDistance, _collect, out _, out _, out _);
        _collected.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var hits = _collected.ToArray();
        _collected.Clear();
        return hits;
    }

    /// <summary>False for a cast that can hit nothing: a non-finite or zero direction, a non-finite origin, no length.</summary>
    private bool Prepare(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        if (!JitterConvert.IsFinite(origin) || !JitterConvert.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0)
            return false;
        var length = direction.Length();
        if (!float.IsFinite(length) || length < 1e-12f)
            return false;
        _origin = origin;
        _direction = direction / length;
        _mask = layerMask;
        _hitTriggers = hitTriggers;
        return true;
    }

    private bool Cast(float maxDistance, DynamicTree.RayCastFilterPost post, out IDynamicTreeProxy? proxy, out JVector normal, out float distance)
    {
        var origin = _origin.ToJitter();
        var direction = _direction.ToJitter();
        // The library's bound is exclusive; a hit at exactly the distance counts here.
        return float.IsPositiveInfinity(maxDistance)
            ? _tree.RayCast(origin, direction, _accepts, post, out proxy, out normal, out distance)
            : _tree.RayCast(origin, direction, MathF.BitIncrement(maxDistance), _accepts, post, out proxy, out normal, out distance);
    }

    private bool Accepts(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape { Owner: var collider }
        && (_mask & (1 << collider.GameObject.Layer)) != 0
        && (_hitTriggers || !collider.IsTrigger);

    private bool Collect(DynamicTree.RayCastResult result)
    {
        if (!StartsInside(result))
            _collected.Add(MakeHit((ColliderShape)result.Entity!, result.Normal, result.Lambda));
        return false;
    }

    // The library reports an origin inside a shape as a hit at 0 with no normal.
    private static bool StartsInside(DynamicTree.RayCastResult result) =>
        result.Lambda == 0 && result.Normal.X == 0 && result.Normal.Y == 0 && result.Normal.Z == 0;

    private RaycastHit MakeHit(ColliderShape shape, JVector normal, float distance) =>
        new(shape.Owner, _origin + _direction * distance, normal.ToNumerics(), distance);
}
