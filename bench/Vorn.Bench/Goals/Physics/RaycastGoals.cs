using System.Diagnostics;
using System.Numerics;

namespace Vorn.Bench.Goals.Physics;

/// <summary>
/// 10,000 downward casts onto the <see cref="BoxGrid"/> through the physics world, against the plain
/// way without a physics library: a slab test of each ray against every one of the same 10,000
/// boxes, keeping the nearest hit. Both sides find the same hits (checked at setup).
/// </summary>
internal sealed class RaycastGoal : RatioGoal
{
    private BoxGrid _grid = null!;

    public override string Name => "ray casts: 10,000 down onto 100 × 100 boxes, ours / a slab test of every box";

    public override GoalLimit Limit => GoalLimit.AtMost(3);

    public override void Setup()
    {
        _grid = new BoxGrid();
        var (ourHits, ourSum) = _grid.CastAll();
        var (plainHits, plainSum) = CastPlain();
        if (ourHits != plainHits || Math.Abs(ourSum - plainSum) > 1e-2 * ourHits)
            throw new InvalidOperationException("The two sides disagree: " + ourHits + " hits summing " + ourSum + " against " + plainHits + " summing " + plainSum + ".");
    }

    protected override double MeasureA()
    {
        var watch = Stopwatch.StartNew();
        _grid.CastAll();
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override double MeasureB()
    {
        var watch = Stopwatch.StartNew();
        CastPlain();
        return watch.Elapsed.TotalMilliseconds;
    }

    protected override void Cleanup() => _grid?.Dispose();

    /// <summary>The general slab test (any direction), the reciprocal direction taken once per ray.</summary>
    private (int Hits, double DistanceSum) CastPlain()
    {
        var (minX, minY, minZ, maxX, maxY, maxZ) = (_grid.MinX, _grid.MinY, _grid.MinZ, _grid.MaxX, _grid.MaxY, _grid.MaxZ);
        var hits = 0;
        var sum = 0.0;
        var inverse = Vector3.One / BoxGrid.Down;
        foreach (var origin in _grid.Origins)
        {
            var nearest = float.PositiveInfinity;
            for (var i = 0; i < minX.Length; i++)
            {
                var (t1, t2) = Slab(minX[i], maxX[i], origin.X, inverse.X);
                var (t3, t4) = Slab(minY[i], maxY[i], origin.Y, inverse.Y);
                var (t5, t6) = Slab(minZ[i], maxZ[i], origin.Z, inverse.Z);
                var enter = MathF.Max(MathF.Max(t1, t3), t5);
                var leave = MathF.Min(MathF.Min(t2, t4), t6);
                if (enter <= leave && enter >= 0 && enter < nearest)
                    nearest = enter;
            }
            if (nearest < float.PositiveInfinity)
            {
                hits++;
                sum += nearest;
            }
        }
        return (hits, sum);
    }

    private static (float Near, float Far) Slab(float min, float max, float origin, float inverse)
    {
        var a = (min - origin) * inverse;
        var b = (max - origin) * inverse;
        // 0 × ∞ along an axis the ray does not move on: inside the slab it never bounds the ray.
        if (float.IsNaN(a) || float.IsNaN(b))
            return (float.NegativeInfinity, float.PositiveInfinity);
        return a < b ? (a, b) : (b, a);
    }
}

/// <summary>Bytes one warm ray cast allocates (hits and misses) on the <see cref="BoxGrid"/>.</summary>
internal sealed class RaycastBytesGoal : ValueGoal
{
    private BoxGrid _grid = null!;

    public override string Name => "ray cast onto 100 × 100 boxes: bytes allocated";

    public override GoalLimit Limit => GoalLimit.AtMost(0, "B");

    public override int Rounds => 5;

    public override void Setup()
    {
        _grid = new BoxGrid();
        _grid.CastAll();
    }

    protected override double Measure()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _grid.CastAll();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / BoxGrid.Rays;
    }

    protected override void Cleanup() => _grid?.Dispose();
}
