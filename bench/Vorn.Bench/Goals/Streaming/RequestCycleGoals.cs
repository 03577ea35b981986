/*
 * Measures the cost of a request cycle twice, once in bytes and once in time. Each goal creates
 * its own RequestCycleFixture in Setup, runs a fixed batch of cycles per measurement and divides
 * the total by the batch size, so creating the fixture stays out of the figure.
 */
using System.Diagnostics;
using Vorn.Bench.Streaming;

namespace Vorn.Bench.Goals.Streaming;

/// <summary>Bytes allocated by one request cycle on a loaded bundle (create, start, deliver, release).</summary>
internal sealed class RequestCycleBytesGoal : ValueGoal
{
    private const int Cycles = 20_000;
    private RequestCycleFixture _fixture = null!;

    public override string Name => "request cycle on a loaded bundle: bytes allocated";

    public override GoalLimit Limit => GoalLimit.AtMost(1024, "B");

    public override int Rounds => 7;

    public override void Setup() => _fixture = new RequestCycleFixture();

    protected override double Measure()
    {
        // The counter covers the current thread only, so allocations made on other threads do not
        // show up.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _fixture.Cycles(Cycles);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Cycles;
    }

    /// <summary>
    /// The null check lets cleanup run even when Setup failed before assigning the fixture.
    /// </summary>
    protected override void Cleanup() => _fixture?.Dispose();
}

/// <summary>Time of one request cycle on a loaded bundle.</summary>
internal sealed class RequestCycleTimeGoal : ValueGoal
{
    /// <summary>
    /// At the limit of 1.5 µs a batch lasts 75 ms, far above the stopwatch's resolution.
    /// </summary>
    private const int Cycles = 50_000;
    private RequestCycleFixture _fixture = null!;

    public override string Name => "request cycle on a loaded bundle: time";

    public override GoalLimit Limit => GoalLimit.AtMost(1.5, "µs");

    public override void Setup() => _fixture = new RequestCycleFixture();

    protected override double Measure()
    {
        var watch = Stopwatch.StartNew();
        _fixture.Cycles(Cycles);
        return watch.Elapsed.TotalMicroseconds / Cycles;
    }

    protected override void Cleanup() => _fixture?.Dispose();
}
