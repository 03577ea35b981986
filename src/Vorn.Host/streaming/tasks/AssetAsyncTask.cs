using Vorn.Engine;

namespace Streaming;

/// <summary>
/// Takes one asset out of a bundle that its bundle task has loaded (the chain runs the bundle task
/// first). While it reads, the task holds its bundle task itself, so that a request released
/// meanwhile cannot unload the bundle under the read: a request made again before the read ends gets
/// this task and it still delivers. A missing asset ends the task as failed with an empty
/// <see cref="Asset"/>, after the bundle task's assertion line.
/// </summary>
public sealed class AssetAsyncTask : AsyncTask
{
    private readonly Data _asyncTaskData;
    private readonly Action<EngineAsset?> _onAsset;
    private BundleAsyncTask? _readingFrom;

    public AssetAsyncTask(Global G, ManifestData manifestData) : base(G, manifestData)
    {
        _asyncTaskData = GetAsyncTaskData<Data>(manifestData);
        _onAsset = OnAsset;
    }

    /// <summary>The loaded asset; it goes with its bundle.</summary>
    public EngineAsset? Asset { get; private set; }

    public override string ToString() => "AssetAsyncTask";

    protected override void OnStart()
    {
        var bundleEntry = _asyncTaskData.BundleManifestData;
        Logger.Assert(bundleEntry is not null, $"{DebugName} Has No BundleManifestData!");
        var bundleTask = _G.AsyncTaskMgr.FindRequest<BundleAsyncTask>(bundleEntry);
        Logger.Assert(bundleTask is not null, $"{DebugName} Bundle Task Not Found! {bundleEntry}");
        bundleTask.Retain(this);
        _readingFrom = bundleTask;
        try
        {
            bundleTask.LoadAssetAsync(_asyncTaskData.AssetPath, _asyncTaskData.AssetType, _onAsset, nullable: false);
        }
        catch
        {
            LetGoOfBundle();
            throw;
        }
    }

    protected override void OnDestroy()
    {
        Asset = null;
        LetGoOfBundle();
    }

    private void OnAsset(EngineAsset? asset)
    {
        Asset = asset;
        // The requests that hold this task hold the bundle task too; unheld, both go now.
        LetGoOfBundle();
        SetCompleted(asset is not null);
    }

    private void LetGoOfBundle()
    {
        var bundleTask = _readingFrom;
        _readingFrom = null;
        bundleTask?.Release(this);
    }

    /// <summary>The entry data of an asset: where it is in which bundle, and as what type it loads.</summary>
    public sealed class Data
    {
        /// <summary>The asset's path inside its bundle, which is also the entry's key.</summary>
        public string AssetPath = "";

        /// <summary>The engine asset class it loads as; a request may replace it.</summary>
        public Type AssetType = typeof(EngineAsset);

        /// <summary>The bundle's entry: the same object as the asset entry's only dependency.</summary>
        public ManifestData? BundleManifestData;

        public override string ToString() =>
            typeof(Data).FullName + "(AssetPath:" + AssetPath + " AssetType:" + AssetType.Name + " Bundle:" + BundleManifestData?.Key + ")";
    }
}
