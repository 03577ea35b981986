using BenchmarkDotNet.Attributes;

namespace Vorn.Bench.Streaming;

/// <summary>
/// Create, start, complete and release of an asset request whose bundle another request keeps
/// loaded (<see cref="RequestCycleFixture"/>). Also: the scheduler's pass with nothing to do.
/// </summary>
[MemoryDiagnoser]
public class RequestChurnBench
{
    private const int Cycles = 100_000;

    private RequestCycleFixture _fixture = null!;

    [GlobalSetup]
    public void Setup() => _fixture = new RequestCycleFixture();

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();

    [Benchmark(OperationsPerInvoke = Cycles)]
    public void AssetRequestCycle() => _fixture.Cycles(Cycles);

    [Benchmark]
    public void IdleSchedulerPass() => _fixture.G.Scheduler.RunPass();
}
