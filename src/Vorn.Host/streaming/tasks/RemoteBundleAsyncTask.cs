namespace Streaming;

/// <summary>A bundle fetched from a URL. The registries of this system do not assign this kind.</summary>
public sealed class RemoteBundleAsyncTask : WebBundleAsyncTask
{
    private readonly Data _asyncTaskData;

    public RemoteBundleAsyncTask(Global G, ManifestData manifestData) : base(G, manifestData) =>
        _asyncTaskData = GetAsyncTaskData<Data>(manifestData);

    public override string ToString() => "RemoteBundleAsyncTask";

    protected override string AsyncLoadFailedText => " Load Failed! Asset = null";

    protected override string RequestUrl => _asyncTaskData.AssetBundleUrl;

    public sealed class Data
    {
        public string AssetBundleUrl = "";

        public override string ToString() => typeof(Data).FullName + "(AssetBundleUrl:" + AssetBundleUrl + ")";
    }
}
