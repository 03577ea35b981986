using Vorn.Engine;

namespace Streaming;

/// <summary>
/// Fetches one file over HTTP, checks the MD5 of the body and only then writes it, atomically, to its
/// save path; the save path never holds a partial or unverified file. A file already at the save path
/// counts as downloaded. Failures are retried without limit after a paced pause, for as long as
/// someone holds the task.
/// </summary>
public sealed class HttpDownloadAsyncTask : AsyncTask
{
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
            Logger.Error(DebugName + " Download Failed! Error:" + request.Error);
            ScheduleRetry();
            return;
        }
        // Hashing and the flushed write of a large body take long: they run on a worker, and the answer
        // comes back through the main-thread queue, so no frame stalls on them.
        var body = request.Data;
        var attempt = _webRequestAO;
        var mainThread = World.RequireCurrent().MainThread;
        var expectedMd5 = _asyncTaskData.MD5;
        var savePath = _asyncTaskData.SavePath;
        Task.Run(() => Verify(body, expectedMd5, savePath))
            .ContinueWith(
                verified => mainThread.Post(() => OnVerified(attempt, verified.IsFaulted ? new Verification("", verified.Exception.InnerException) : verified.Result)),
                TaskScheduler.Default);
    }

    /// <summary>On a worker: the body's MD5 and, when it matches, the atomic write. Touches no engine object.</summary>
    private static Verification Verify(byte[] body, string expectedMd5, string savePath)
    {
        var md5 = MD5.ComputeHash(body);
        if (!string.Equals(md5, expectedMd5, StringComparison.Ordinal))
            return new Verification(md5, null, Matched: false);
        try
        {
            IOUtils.WriteAllBytes(savePath, body);
            return new Verification(md5, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Verification(md5, ex);
        }
    }

    private void OnVerified(WebRequestOperation? attempt, Verification verification)
    {
        // A destroyed task, or an answer to an attempt that was given up, is not acted on.
        if (!IsValid || !ReferenceEquals(attempt, _webRequestAO))
            return;
        if (!verification.Matched)
        {
            Logger.Error(DebugName + " Download Failed! MD5 Not Match! DownloadMD5:" + verification.Md5);
            ScheduleRetry();
            return;
        }
        if (verification.WriteError is { } error)
        {
            // A full disk or a locked file is retried like a failed transfer, instead of leaving the task hanging.
            Logger.Error(DebugName + " Download Failed! Error:" + error.Message);
            ScheduleRetry();
            return;
        }
        Logger.Info(DebugName + " Download Succeed!");
        Forget();
        _pacing.Reset();
        SetCompleted(true);
    }

    private readonly record struct Verification(string Md5, Exception? WriteError, bool Matched = true);

    private void ScheduleRetry()
    {
        Forget();
        RetryPaced(_pacing, _retry);
    }

    private void Retry()
    {
        _retryCount++;
        Logger.Info(DebugName + " Retry Download! CurrentCount: " + _retryCount);
        Send();
    }

    private void Forget()
    {
        _webRequest?.Dispose();
        _webRequest = null;
        _webRequestAO = null;
    }

    /// <summary>What to fetch, where the verified file goes and the MD5 it must have.</summary>
    public sealed class Data
    {
        public string Url = "";

        public string SavePath = "";

        /// <summary>32 upper-case hexadecimal digits, compared exactly.</summary>
        public string MD5 = "";

        /// <summary>Sent with every request; the registry sets none.</summary>
        public Dictionary<string, string>? Headers;

        public override string ToString() => "HttpDownloadRequest.Data(Url:" + Url + " SavePath:" + SavePath + " MD5:" + MD5 + ")";
    }
}
