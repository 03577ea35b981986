using Vorn.Engine;

namespace Streaming;

/// <summary>
/// Fetches a bundle through a web request with a bundle download handler. A connection or protocol
/// error (a stalled transfer included) is logged, paced, and the request sent again after a paced
/// pause, for as long as someone holds the task. Any other answer completes the task: a body that is no bundle (data-processing error)
/// completes it without a bundle, and loads from it give empty assets.
/// </summary>
public abstract class WebBundleAsyncTask : BundleAsyncTask
{
    private readonly RetryPacing _pacing = new();
    private readonly Action<AsyncOperation> _onResponse;
    private readonly Action _send;
    protected WebRequest? _webRequest;
    protected WebRequestOperation? _webRequestAO;

    protected WebBundleAsyncTask(Global G, ManifestData manifestData) : base(G, manifestData)
    {
        _onResponse = OnResponse;
        _send = Send;
    }

    /// <summary>The URL the bundle is fetched from.</summary>
    protected abstract string RequestUrl { get; }

    protected override void OnStart() => Send();

    protected override void OnDestroy()
    {
        Forget();
        UnloadBundle();
    }

    private void Send()
    {
        var url = RequestUrl;
        var request = WebRequest.Get(url);
        request.IdleTimeout = Setting.Load(World.Resources).IdleTimeout;
        request.DownloadHandler = new DownloadHandlerAssetBundle(url);
        _webRequest = request;
        _webRequestAO = request.SendWebRequest();
        _webRequestAO.Completed += _onResponse;
    }

    private void OnResponse(AsyncOperation operation)
    {
        if (!ReferenceEquals(operation, _webRequestAO))
            return;
        var request = _webRequest!;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            var line = _pacing.Failed(DebugName + " GetAssetBundle Failed! Error:" + request.Error, Setting.Load(World.Resources), Time.RealtimeSinceStartup);
            if (line is not null)
                Logger.Error(line);
            Forget();
            RetryPaced(_pacing, _send);
            return;
        }
        _bundle = ((DownloadHandlerAssetBundle)request.DownloadHandler).AssetBundle;
        Forget();
        _pacing.Reset();
        SetCompleted(true);
    }

    private void Forget()
    {
        _webRequest?.Dispose();
        _webRequest = null;
        _webRequestAO = null;
    }
}
