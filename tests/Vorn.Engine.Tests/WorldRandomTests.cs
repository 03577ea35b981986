/*
 * Checks a world's random source by statistics and by replay. xUnit makes a new instance of the
 * class, and so a new _host, for each test, and both tests seed before they draw, so their results
 * repeat from run to run.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public sealed class WorldRandomTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void PointsFillTheUnitBallEvenly()
    {
        var random = WorldRandom.Of(_host.World);
        random.Seed(1);
        const int count = 40_000;
        var points = Enumerable.Range(0, count).Select(_ => random.InsideUnitBall()).ToList();

        Assert.All(points, p => Assert.True(p.LengthSquared() <= 1, p + " lies outside the ball"));
        // Evenly over the volume: an eighth within half the radius, none of the cube's corners.
        Assert.InRange(points.Count(p => p.Length() < 0.5f) / (double)count, 0.115, 0.135);
        // The cap beyond x = 0.5 holds 5/32 of the ball, whatever the axis.
        Assert.InRange(points.Count(p => p.X > 0.5f) / (double)count, 0.146, 0.166);
        Assert.InRange(points.Count(p => p.Z > 0.5f) / (double)count, 0.146, 0.166);
        var mean = points.Aggregate(Vector3.Zero, (sum, p) => sum + p) / count;
        // Each coordinate of an even ball has variance 1/5, so over 40,000 points its mean strays
        // by about 0.0022; the bound of 0.02 leaves wide room.
        Assert.True(mean.Length() < 0.02f, "mean " + mean);
    }

    [Fact]
    public void ASeedGivesTheSameSequenceEveryTime()
    {
        var random = WorldRandom.Current;
        Assert.Same(random, WorldRandom.Of(_host.World));
        random.Seed(42);
        var first = Enumerable.Range(0, 5).Select(_ => (random.Value(), random.InsideUnitBall())).ToList();
        random.Seed(42);
        var again = Enumerable.Range(0, 5).Select(_ => (random.Value(), random.InsideUnitBall())).ToList();
        Assert.Equal(first, again);
        // 0.99999994 is the largest float below 1, so a value of exactly 1 fails.
        Assert.All(first, v => Assert.InRange(v.Item1, 0f, 0.99999994f));
    }
}
