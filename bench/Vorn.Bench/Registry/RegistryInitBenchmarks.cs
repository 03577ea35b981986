using BenchmarkDotNet.Attributes;

namespace Vorn.Bench.Registry;

/// <summary>
/// The file registry's initialisation over an install manifest of 50,000 files in 20 packs, against
/// the floor of System.Text.Json deserializing the same manifest from bytes already in memory
/// (<see cref="FileRegistryFixture"/>).
/// </summary>
[MemoryDiagnoser]
public class RegistryInitBenchmarks
{
    private FileRegistryFixture _fixture = null!;

    /// <summary>Installed: every pack file ships with the application. Remote: none is installed or downloaded.</summary>
    [Params("Installed", "Remote")]
    public string Packing { get; set; } = "Installed";

    [GlobalSetup]
    public void Setup() => _fixture = new FileRegistryFixture(installed: Packing == "Installed");

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();

    [Benchmark(Baseline = true)]
    public int DeserializeManifest() => _fixture.DeserializeManifest().packs.Length;

    [Benchmark]
    public int InitRegistry() => _fixture.InitRegistry();

    /// <summary>The pack reader's share: opening every pack and reading every offset, as the registry does.</summary>
    [Benchmark]
    public long ReadPackOffsets() => _fixture.ReadPackOffsets();
}
