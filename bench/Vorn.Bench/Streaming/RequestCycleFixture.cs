using Streaming;
using Vorn.Engine;

namespace Vorn.Bench.Streaming;

/// <summary>
/// A world with one loaded bundle that a keeper request holds, and an asset entry on it: every
/// request cycle makes and destroys its own asset task while the bundle task stays shared. A cycle
/// is driven the way frames drive it (main-thread queue drain, then the streaming scheduler's pass)
/// without the rest of the frame.
/// </summary>
internal sealed class RequestCycleFixture : IDisposable
{
    private readonly string _folder;
    private readonly HeadlessHost _host;
    private readonly LuaScriptsRequest _keeper;

    public RequestCycleFixture()
    {
        _folder = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        var path = Path.Combine(_folder, "b.bundle");
        File.WriteAllBytes(path, BundleWriter.Write([new BundleInput("assets/a.txt", AssetKind.Text, "hello"u8.ToArray())]));
        _host = new HeadlessHost(new AppSettings { PersistentDataPath = _folder, StreamingAssetsPath = _folder });
        G = new Global();
        _host.Step();
        var bundle = new ManifestData("b.bundle", typeof(LocalBundleAsyncTask), null, new LocalBundleAsyncTask.Data { AssetBundlePath = path });
        Asset = new ManifestData("assets/a.txt", typeof(AssetAsyncTask), [bundle], new AssetAsyncTask.Data
        {
            AssetPath = "assets/a.txt",
            AssetType = typeof(TextAsset),
            BundleManifestData = bundle,
        });
        _keeper = G.RequestMgr.CreateLuaScriptsRequest(bundle);
        _keeper.Start();
        _host.RunUntil(() => _keeper.IsDone);
        // The first load of the asset decodes it; later loads from the bundle hand out the same object.
        Cycles(1);
    }

    public Global G { get; }

    public ManifestData Asset { get; }

    /// <summary>Create, start, deliver and release <paramref name="count"/> asset requests one after another.</summary>
    public void Cycles(int count)
    {
        var queue = _host.World.MainThread;
        var scheduler = G.Scheduler;
        for (var i = 0; i < count; i++)
        {
            var request = G.RequestMgr.CreateAssetRequest(Asset);
            request.Start();
            while (!request.IsDone)
            {
                queue.Drain();
                scheduler.RunPass();
            }
            request.Release();
        }
    }

    public void Dispose()
    {
        _keeper.Release();
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
