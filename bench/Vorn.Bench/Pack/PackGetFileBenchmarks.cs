using BenchmarkDotNet.Attributes;

namespace Vorn.Bench.Pack;

/// <summary>
/// GetFile over a pack of 10,000 entries of mixed sizes, in a shuffled order, against reading the same
/// bytes with a plain FileStream at the same offsets (<see cref="PackReadFixture"/>). The goal of the
/// goals run: GetFile at 0.95 of the plain read's throughput or better.
/// </summary>
[MemoryDiagnoser]
public class PackGetFileBenchmarks
{
    private PackReadFixture _fixture = null!;

    [GlobalSetup]
    public void Setup() => _fixture = new PackReadFixture();

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = PackReadFixture.Entries)]
    public long PlainFileStream() => _fixture.ReadEverySpan();

    [Benchmark(OperationsPerInvoke = PackReadFixture.Entries)]
    public long GetFile() => _fixture.GetEveryFile();
}
