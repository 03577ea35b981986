namespace Vorn.Engine;

/// <summary>
/// One HTTP (or local file) request. Build it on the main thread, set headers and a time-out, then
/// <see cref="SendWebRequest"/>: the transfer runs on the thread pool and its completion arrives on
/// the main thread, in the next frame's main-thread queue drain. Outcome, status, headers and body are
/// read once <see cref="IsDone"/>; <see cref="DownloadProgress"/> may be read at any time.
/// A request is sent at most once; <see cref="Dispose"/> cancels a transfer still under way.
/// Every transfer has an idle time-out (<see cref="IdleTimeout"/>): when no byte goes out or comes in
/// for that long, it ends as a connection error, on top of any whole-request <see cref="Timeout"/>.
/// </summary>
/// <remarks>
/// file:// URLs are read from the local disk with the same outcome model: a missing or unreadable
/// file is a connection error, and there is no HTTP status (<see cref="ResponseCode"/> stays 0).
/// They can only be fetched with GET.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    /// <summary>The idle time-out of a world that set none, in seconds.</summary>
    public const double DefaultIdleTimeoutSeconds = 8;

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _abort = new();
    private DownloadHandler? _downloadHandler = new DownloadHandlerBuffer();
    private WebRequestOperation? _operation;
    private IReadOnlyDictionary<string, string> _responseHeaders = NoHeaders;
    private long _received;
    private long _expected = -1;
    private double _idleTimeout;
    private bool _disposed;

    private WebRequest(string url, string method, MultipartForm? form)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        Form = form;
        _idleTimeout = DefaultIdleTimeout;
    }

    /// <summary>
    /// The idle time-out, in seconds, that new requests of the calling thread's world start with
    /// (<see cref="DefaultIdleTimeoutSeconds"/> until set); the player sets it for a whole run.
    /// </summary>
    public static double DefaultIdleTimeout
    {
        get => World.Ambient is { } world && world.Services.TryGet<IdleTimeoutSetting>(out var setting) ? setting!.Seconds : DefaultIdleTimeoutSeconds;
        set
        {
            CheckIdleTimeout(value);
            World.RequireCurrent().Services.Get<IdleTimeoutSetting>().Seconds = value;
        }
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    public static WebRequest Post(string url, MultipartForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, "POST", form);
    }

    /// <summary>
    /// A URL for a place that may be a local path: a text that already names a scheme ("http://",
    /// "file://") is returned as it stands, a local path becomes an escaped file:// URL of its full path.
    /// </summary>
    public static string UrlFromPath(string pathOrUrl)
    {
        ArgumentNullException.ThrowIfNull(pathOrUrl);
        if (pathOrUrl.Contains("://", StringComparison.Ordinal))
            return pathOrUrl;
        return new Uri(Path.GetFullPath(pathOrUrl)).AbsoluteUri;
    }

    public string Url { get; }

    public string Method { get; }

    internal MultipartForm? Form { get; }

    /// <summary>Seconds the whole transfer may take before it ends as a connection error; 0 = no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// Seconds without a byte sent or received (waiting for the answer included) before the transfer
    /// ends as a connection error "Request stalled: …"; starts as the world's <see cref="DefaultIdleTimeout"/>.
    /// </summary>
    public double IdleTimeout
    {
        get => _idleTimeout;
        set
        {
            CheckIdleTimeout(value);
            ThrowIfSent();
            _idleTimeout = value;
        }
    }

    /// <summary>The body consumer; a <see cref="DownloadHandlerBuffer"/> unless replaced before sending.</summary>
    public DownloadHandler DownloadHandler
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _downloadHandler!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    public bool IsDone => _operation?.IsDone ?? false;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Empty on success; otherwise what went wrong, such as "HTTP/1.1 404 Not Found" or "Request timeout".</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the answer; 0 when none arrived (or for file:// URLs).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Response and content headers by name (case-insensitive); repeated headers joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>0..1: the fraction of the announced body received so far; 1 once done successfully.</summary>
    public float DownloadProgress
    {
        get
        {
            if (Result == WebRequestResult.Success)
                return 1f;
            var expected = Interlocked.Read(ref _expected);
            if (expected <= 0)
                return 0f;
            return (float)Math.Clamp((double)Interlocked.Read(ref _received) / expected, 0.0, 1.0);
        }
    }

    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The body as bytes (what the download handler kept).</summary>
    public byte[] Data => DownloadHandler.Data;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => DownloadHandler.Text;

    internal CancellationToken AbortToken => _abort.Token;

    internal IReadOnlyDictionary<string, string> RequestHeaders => _requestHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var value) ? value : null;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        _requestHeaders[name] = value;
    }

    /// <summary>Starts the transfer. Main thread only; the returned operation completes on the main thread.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ThrowIfSent();
        var mainThread = World.RequireCurrent().MainThread;
        var operation = new WebRequestOperation(this);
        _operation = operation;
        var handler = _downloadHandler!;
        _ = Task.Run(async () =>
        {
            TransferOutcome outcome;
            try
            {
                outcome = await WebTransport.RunAsync(this, handler).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Whatever goes wrong, the operation completes: a waiting routine must not hang.
                outcome = new TransferOutcome(WebRequestResult.ConnectionError, ex.Message, 0, null);
            }
            mainThread.Post(() => Finish(outcome));
        });
        return operation;
    }

    /// <summary>Cancels a transfer under way; it completes as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (!IsDone && !_abort.IsCancellationRequested)
            _abort.Cancel();
    }

    /// <summary>Cancels a running transfer and lets go of the body.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        Abort();
        _disposed = true;
        _downloadHandler = null;
        // A running transfer still observes its token; the source is left to the collector.
        if (_operation is null || _operation.IsDone)
            _abort.Dispose();
    }

    internal void ReportLength(long? contentLength) => Interlocked.Exchange(ref _expected, contentLength ?? -1);

    internal void ReportReceived(int count) => Interlocked.Add(ref _received, count);

    private void Finish(TransferOutcome outcome)
    {
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.ResponseCode;
        _responseHeaders = outcome.Headers ?? NoHeaders;
        _operation!.Finish();
    }

    private static void CheckIdleTimeout(double seconds)
    {
        if (!(seconds > 0 && double.IsFinite(seconds)))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An idle time-out is a number of seconds above 0.");
    }

    private void ThrowIfSent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
            throw new InvalidOperationException("The web request for " + Url + " was already sent; create a new one to send again.");
    }

    /// <summary>The idle time-out a world set for its transfers.</summary>
    private sealed class IdleTimeoutSetting
    {
        public double Seconds = DefaultIdleTimeoutSeconds;
    }
}

/// <summary>The pending send of a <see cref="WebRequest"/>; routines can yield it to wait for the answer.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    public override float Progress => IsDone ? 1f : WebRequest.DownloadProgress;

    internal void Finish() => Complete();
}

internal sealed record TransferOutcome(WebRequestResult Result, string Error, long ResponseCode, IReadOnlyDictionary<string, string>? Headers);
