using BenchmarkDotNet.Attributes;
using Streaming;
using Vorn.Engine;

namespace Vorn.Bench.Streaming;

/// <summary>
/// Create, start, complete and release of an asset request whose bundle another request keeps
/// loaded: the asset task is made and destroyed every cycle, the bundle task is shared. A cycle is
/// driven the way frames drive it (main-thread queue drain, then the streaming scheduler's pass) but
/// without the rest of the frame. Also: the scheduler's pass with nothing to do.
/// </summary>
[MemoryDiagnoser]
public class RequestChurnBench
{
    private const int Cycles = 100_000;

    private string _folder = "";
    private HeadlessHost _host = null!;
    private Global _G = null!;
    private ManifestData _asset = null!;
    private LuaScriptsRequest _keeper = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        var path = Path.Combine(_folder, "b.bundle");
        File.WriteAllBytes(path, BundleWriter.Write([new BundleInput("assets/a.txt", AssetKind.Text, "hello"u8.ToArray())]));
        _host = new HeadlessHost(new AppSettings { PersistentDataPath = _folder, StreamingAssetsPath = _folder });
        _G = new Global();
        _host.Step();
        var bundle = new ManifestData("b.bundle", typeof(LocalBundleAsyncTask), null, new LocalBundleAsyncTask.Data { AssetBundlePath = path });
        _asset = new ManifestData("assets/a.txt", typeof(AssetAsyncTask), [bundle], new AssetAsyncTask.Data
        {
            AssetPath = "assets/a.txt",
            AssetType = typeof(TextAsset),
            BundleManifestData = bundle,
        });
        // Holds only the bundle task, so that every cycle makes and destroys its own asset task.
        _keeper = _G.RequestMgr.CreateLuaScriptsRequest(bundle);
        _keeper.Start();
        _host.RunUntil(() => _keeper.IsDone);
        // The first load of the asset decodes it; later loads from the bundle hand out the same object.
        var warm = _G.RequestMgr.CreateAssetRequest(_asset);
        warm.Start();
        _host.RunUntil(() => warm.IsDone);
        warm.Release();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _keeper.Release();
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Cycles)]
    public void AssetRequestCycle()
    {
        var queue = _host.World.MainThread;
        var scheduler = _G.Scheduler;
        for (var i = 0; i < Cycles; i++)
        {
            var request = _G.RequestMgr.CreateAssetRequest(_asset);
            request.Start();
            while (!request.IsDone)
            {
                queue.Drain();
                scheduler.RunPass();
            }
            request.Release();
        }
    }

    [Benchmark]
    public void IdleSchedulerPass() => _G.Scheduler.RunPass();
}
