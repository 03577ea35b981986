using Vorn.Engine;
using Vorn.Host.Net;

namespace Streaming;

/// <summary>
/// Fetches one file over HTTP into a hidden file beside its save path, hashing it on a worker as it
/// arrives, and renames it to the save path only when its MD5 matched: the save path never holds a
/// partial or unverified file. A file already at the save path counts as downloaded. Failures are
/// retried without limit after a paced pause, for as long as someone holds the task.
/// </summary>
public sealed class HttpDownloadAsyncTask : AsyncTask
{
    /// <summary>The hidden file a download goes to first, beside its save path: ".NAME" + this.</summary>
    public const string PARTIAL_SUFFIX = ".download";

    private readonly Data _asyncTaskData;
    private readonly RetryPacing _pacing = new();
    private readonly Action<AsyncOperation> _onResponse;
    private readonly Action _retry;
    private WebRequest? _webRequest;
    private WebRequestOperation? _webRequestAO;
    private int _retryCount;

    public HttpDownloadAsyncTask(Global G, ManifestData manifestData) : base(G, manifestData)
    {
        _asyncTaskData = GetAsyncTaskData<Data>(manifestData);
        _onResponse = OnResponse;
        _retry = Retry;
    }

    public override string ToString() => "HttpDownloadRequest";

    public override string DebugName => "HttpDownloadRequest(" + _manifestData.AsyncTaskData + ")";

    /// <summary>1 once done; the current request's fraction while one is under way (a retry starts from 0); else 0.</summary>
    public override float Progress => IsDone ? 1f : _webRequest?.DownloadProgress ?? 0f;

    /// <summary>Where <paramref name="savePath"/>'s download is received before it is checked.</summary>
    public static string PartialPathOf(string savePath)
    {
        var full = Path.GetFullPath(savePath);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + PARTIAL_SUFFIX);
    }

    protected override void OnStart()
    {
        if (IOUtils.ExistFile(_asyncTaskData.SavePath))
        {
            SetCompleted(true);
            return;
        }
        Send();
    }

    private void Send()
    {
        var request = WebRequest.Get(_asyncTaskData.Url);
        if (_asyncTaskData.Headers is { } headers)
        {
            foreach (var (name, value) in headers)
                request.SetRequestHeader(name, value);
        }
        request.IdleTimeout = Setting.Load(World.Resources).IdleTimeout;
        request.DownloadHandler = new DownloadHandlerVerifiedFile(PartialPathOf(_asyncTaskData.SavePath), _asyncTaskData.Size);
        _webRequest = request;
        _webRequestAO = request.SendWebRequest();
        _webRequestAO.Completed += _onResponse;
    }

    private void OnResponse(AsyncOperation operation)
    {
        if (!ReferenceEquals(operation, _webRequestAO))
            return;
        var request = _webRequest!;
        var file = (DownloadHandlerVerifiedFile)request.DownloadHandler;
        if (!IsValid)
        {
            // Destroyed while the transfer ran: only the partial file is cleaned up.
            Forget(file);
            return;
        }
        if (request.Result != WebRequestResult.Success)
        {
            // A data-processing error here is the file handler's: a body over the promised size, a disk that is full.
            Fail(file, " Download Failed! Error:" + request.Error);
            return;
        }
        if (!string.Equals(file.Md5, _asyncTaskData.MD5, StringComparison.Ordinal))
        {
            Fail(file, " Download Failed! MD5 Not Match! DownloadMD5:" + file.Md5);
            return;
        }
        try
        {
            // The hash and the flush to disk were done on the transfer's worker; only the rename is left.
            File.Move(PartialPathOf(_asyncTaskData.SavePath), _asyncTaskData.SavePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(file, " Download Failed! Error:" + ex.Message);
            return;
        }
        Logger.Info(DebugName + " Download Succeed!");
        Forget(null);
        _pacing.Reset();
        SetCompleted(true);
    }

    /// <summary>Removes the partial file, logs the failure (paced) and schedules the next attempt.</summary>
    private void Fail(DownloadHandlerVerifiedFile file, string what)
    {
        Forget(file);
        var line = _pacing.Failed(DebugName + what, Setting.Load(World.Resources), Time.RealtimeSinceStartup);
        if (line is not null)
            Logger.Error(line);
        RetryPaced(_pacing, _retry);
    }

    private void Retry()
    {
        _retryCount++;
        if (_pacing.LastFailureLogged)
            Logger.Info(DebugName + " Retry Download! CurrentCount: " + _retryCount);
        Send();
    }

    private void Forget(DownloadHandlerVerifiedFile? discard)
    {
        if (discard is not null)
            DiscardQuietly(discard);
        _webRequest?.Dispose();
        _webRequest = null;
        _webRequestAO = null;
    }

    private static void DiscardQuietly(DownloadHandlerVerifiedFile file)
    {
        try
        {
            file.Discard();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next attempt replaces the partial file anyway.
        }
    }

    /// <summary>What to fetch, where the verified file goes, the MD5 it must have and the size it may have.</summary>
    public sealed class Data
    {
        public string Url = "";

        public string SavePath = "";

        /// <summary>32 upper-case hexadecimal digits, compared exactly.</summary>
        public string MD5 = "";

        /// <summary>Sent with every request; the registry sets none.</summary>
        public Dictionary<string, string>? Headers;

        /// <summary>The size the manifest promises, in bytes: a larger body is cut off and fails the attempt. 0 when unknown.</summary>
        public long Size;

        public override string ToString() => "HttpDownloadRequest.Data(Url:" + Url + " SavePath:" + SavePath + " MD5:" + MD5 + ")";
    }
}
