using System.Diagnostics;
using Streaming;
using Vorn.Bench.Registry;

namespace Vorn.Bench.Goals.Registry;

/// <summary>
/// A registry's initialisation against System.Text.Json deserializing the same manifest from bytes in
/// memory, each side's time with a full blocking collection after it: work deferred to the collector
/// (or a collection held off during the build) is counted, not hidden. Each side keeps its result
/// alive across its collection, and drops the previous one, as a start that rebuilds a registry does.
/// Figure: our time / the deserializer's.
/// </summary>
internal abstract class RegistryInitGoal : RatioGoal
{
    public override GoalLimit Limit => GoalLimit.AtMost(1.15);

    public override int Rounds => 15;

    protected override double MeasureA() => Collected(RunOurs);

    protected override double MeasureB() => Collected(RunFloor);

    /// <summary>One initialisation; its result stays reachable until the next call.</summary>
    protected abstract void RunOurs();

    /// <summary>One deserialization; its result stays reachable until the next call.</summary>
    protected abstract void RunFloor();

    private static double Collected(Action run)
    {
        var watch = Stopwatch.StartNew();
        run();
        GC.Collect();
        return watch.Elapsed.TotalMilliseconds;
    }
}

/// <summary>The file registry over 50,000 files in 20 packs.</summary>
internal abstract class FileRegistryGoal(bool installed, string packing) : RegistryInitGoal
{
    private FileRegistryFixture _fixture = null!;
    private AssetPackInfo? _floorResult;

    public override string Name => "file registry init (50,000 files, " + packing + ") vs deserializing its manifest, full collection included";

    public override void Setup() => _fixture = new FileRegistryFixture(installed);

    protected override void RunOurs() => _fixture.InitRegistry();

    protected override void RunFloor() => _floorResult = _fixture.DeserializeManifest();

    // The runner keeps every goal until the end: nothing of this one may weigh on the goals after it.
    protected override void Cleanup()
    {
        _fixture?.Dispose();
        _fixture = null!;
        _floorResult = null;
    }
}

/// <summary>Every pack file ships with the application.</summary>
internal sealed class FileRegistryInitGoal() : FileRegistryGoal(installed: true, "installed packs");

/// <summary>No pack is installed or downloaded: every file is on the server.</summary>
internal sealed class FileRegistryRemoteInitGoal() : FileRegistryGoal(installed: false, "packs on the server");

/// <summary>The asset registry over 50,000 assets in 2,000 bundles, its manifest loaded through the streaming system.</summary>
internal sealed class AssetRegistryInitGoal : RegistryInitGoal
{
    private AssetRegistryFixture _fixture = null!;
    private AppModeRegistry? _registry;
    private BundleManifest? _floorResult;

    public override string Name => "asset registry init (50,000 assets) vs deserializing its manifest, full collection included";

    public override void Setup() => _fixture = new AssetRegistryFixture();

    protected override void RunOurs()
    {
        _registry?.Destroy();
        _registry = _fixture.InitAssetRegistry();
    }

    protected override void RunFloor() => _floorResult = _fixture.DeserializeManifest();

    protected override void Cleanup()
    {
        _registry?.Destroy();
        _registry = null;
        _fixture?.Dispose();
        _fixture = null!;
        _floorResult = null;
    }
}
