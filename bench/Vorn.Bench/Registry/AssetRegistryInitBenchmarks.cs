using BenchmarkDotNet.Attributes;

namespace Vorn.Bench.Registry;

/// <summary>
/// The asset registry's initialisation over a bundle manifest of 50,000 assets in 2,000 bundles (two
/// dependencies each), the manifest loaded through the streaming system from its bundle inside an
/// installed pack, against the floor of System.Text.Json deserializing the same manifest from bytes
/// already in memory (<see cref="AssetRegistryFixture"/>).
/// </summary>
[MemoryDiagnoser]
public class AssetRegistryInitBenchmarks
{
    private AssetRegistryFixture _fixture = null!;

    [GlobalSetup]
    public void Setup() => _fixture = new AssetRegistryFixture();

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();

    [Benchmark(Baseline = true)]
    public int DeserializeManifest() => _fixture.DeserializeManifest().assetPathToBundleNames.Length;

    [Benchmark]
    public int InitAssetRegistry()
    {
        var registry = _fixture.InitAssetRegistry();
        var count = registry.Count;
        registry.Destroy();
        return count;
    }
}
