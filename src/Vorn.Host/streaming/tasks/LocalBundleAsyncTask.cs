using Vorn.Engine;

namespace Streaming;

/// <summary>
/// Loads a bundle from a file on the device, starting at a byte offset (a bundle inside a pack file).
/// A failed load is tried again at once, 7 loads in all; after the seventh the task ends as failed.
/// </summary>
public sealed class LocalBundleAsyncTask : BundleAsyncTask
{
    public const int MAX_RETRY_COUNT = 5;

    private readonly Data _asyncTaskData;
    private readonly Action<AsyncOperation> _onLoaded;
    private AssetBundleCreateRequest? _createRequest;
    private int _retryCount;

    public LocalBundleAsyncTask(Global G, ManifestData manifestData) : base(G, manifestData)
    {
        _asyncTaskData = GetAsyncTaskData<Data>(manifestData);
        _onLoaded = OnLoaded;
    }

    public override string ToString() => "LocalBundleAsyncTask";

    protected override void OnStart() => Load();

    protected override void OnDestroy()
    {
        _createRequest = null;
        UnloadBundle();
    }

    // The record is read at each load: the registry may re-point it until a task exists.
    private void Load()
    {
        var request = AssetBundle.LoadFromFileAsync(_asyncTaskData.AssetBundlePath, _asyncTaskData.Offest);
        _createRequest = request;
        request.Completed += _onLoaded;
    }

    private void OnLoaded(AsyncOperation operation)
    {
        if (!ReferenceEquals(operation, _createRequest))
            return;
        var bundle = _createRequest.AssetBundle;
        _createRequest = null;
        if (bundle is not null)
        {
            _bundle = bundle;
            SetCompleted(true);
            return;
        }
        if (_retryCount > MAX_RETRY_COUNT)
        {
            Logger.Error(DebugName + " Load Failed! Bundle = null");
            SetCompleted(false);
            return;
        }
        if (Handles.Count == 0)
        {
            // Nobody waits for it any more: stop trying.
            SetCompleted(false);
            return;
        }
        _retryCount++;
        Logger.Info(DebugName + " Retry RetryLoadBundle! CurrentCount: " + _retryCount);
        Load();
    }

    /// <summary>Where the bundle's bytes are: a file, and the offset of the bundle's first byte in it.</summary>
    public sealed class Data
    {
        public string AssetBundlePath = "";

        /// <summary>Byte offset of the bundle inside the file; 0 for a plain bundle file.</summary>
        public ulong Offest;

        public override string ToString() =>
            typeof(Data).FullName + "(AssetBundlePath:" + AssetBundlePath + " Offset:" + Offest.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }
}
