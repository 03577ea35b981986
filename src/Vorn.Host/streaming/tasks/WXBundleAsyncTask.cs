namespace Streaming;

/// <summary>A bundle in the mini-game file system, fetched through a web request (see <see cref="MiniGameFileSystem"/>).</summary>
public sealed class WXBundleAsyncTask : WebBundleAsyncTask
{
    private readonly Data _asyncTaskData;

    public WXBundleAsyncTask(Global G, ManifestData manifestData) : base(G, manifestData) =>
        _asyncTaskData = GetAsyncTaskData<Data>(manifestData);

    public override string ToString() => "WXBundleAsyncTask";

    protected override string RequestUrl => MiniGameFileSystem.UrlOf(World.App.PersistentDataPath, _asyncTaskData.AssetBundlePath);

    public sealed class Data
    {
        /// <summary>The path in the mini-game file system.</summary>
        public string AssetBundlePath = "";

        public override string ToString() => typeof(Data).FullName + "(AssetBundlePath:" + AssetBundlePath + ")";
    }
}
