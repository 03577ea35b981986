using System.Diagnostics;
using Vorn.Bench.Pack;

namespace Vorn.Bench.Goals.Pack;

/// <summary>
/// Throughput of <see cref="VornFilePacker.GetFile"/> over every entry of a pack, relative to a plain
/// read of the same bytes (plain read time / GetFile time; above 1 is faster than the plain read).
/// </summary>
internal sealed class PackGetFileGoal : RatioGoal
{
    // Passes over the 10,000 entries (about 77 MB) per measurement.
    private const int Passes = 3;

    private PackReadFixture _fixture = null!;

    public override string Name => "pack GetFile of every entry: throughput vs a plain read";

    public override GoalLimit Limit => GoalLimit.AtLeast(0.95);

    public override int Rounds => 15;

    public override void Setup() => _fixture = new PackReadFixture();

    protected override double MeasureA() => Throughput(_fixture.GetEveryFile);

    protected override double MeasureB() => Throughput(_fixture.ReadEverySpan);

    // Bytes per second.
    private double Throughput(Func<long> readAll)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Passes; i++)
        {
            if (readAll() != _fixture.TotalBytes)
                throw new InvalidOperationException("a pass read the wrong number of bytes");
        }
        return Passes * _fixture.TotalBytes / watch.Elapsed.TotalSeconds;
    }

    // The runner keeps every goal until the end: nothing of this one may weigh on the goals after it.
    protected override void Cleanup()
    {
        _fixture?.Dispose();
        _fixture = null!;
    }
}
