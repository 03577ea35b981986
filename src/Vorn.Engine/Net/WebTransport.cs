/*
 * Carries out one transfer for a WebRequest and feeds the body to its DownloadHandler, either over
 * HTTP or from a local file. RunAsync checks the URL, merges abort, idle time-out and
 * whole-request time-out into one token, and picks SendHttpAsync or ReadFileAsync by scheme. Both
 * call the handler in the order OnBegin, OnData per chunk, OnComplete, with CopyAsync doing the
 * reading in between. Expected failures come back as a TransferOutcome; other exceptions reach the
 * caller, and both BlockingFetch and WebRequest turn those into a connection error.
 */
using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;

namespace Vorn.Engine;

/// <summary>
/// Runs web requests on the thread pool. One HttpClient (and one connection pool) serves the whole
/// process; per-request limits come from cancellation, not from the client: the whole-request
/// time-out, the idle time-out (an <see cref="IdleWatch"/> touched by every chunk sent or received)
/// and the caller's abort.
/// </summary>
internal static class WebTransport
{
    private const int ChunkSize = 256 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Picks up DNS changes on long runs.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Requests without a time-out still give up on a host that never accepts the connection.
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        UseCookies = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public static async Task<TransferOutcome> RunAsync(WebRequest request, DownloadHandler handler)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
            return Failed(WebRequestResult.ConnectionError, "Malformed URL: " + request.Url);

        using var idle = new IdleWatch(TimeSpan.FromSeconds(request.IdleTimeout));
        // Once cancelled, this token does not tell which of its sources fired, so CancelledError
        // asks the sources themselves.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(request.AbortToken, idle.Token);
        if (request.Timeout > 0)
            limit.CancelAfter(TimeSpan.FromSeconds(request.Timeout));
        try
        {
            if (uri.IsFile)
                return await ReadFileAsync(request, uri, handler, idle, limit.Token).ConfigureAwait(false);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                return Failed(WebRequestResult.ConnectionError, "Unsupported URL scheme: " + uri.Scheme);
            return await SendHttpAsync(request, uri, handler, idle, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return Failed(WebRequestResult.ConnectionError, CancelledError(request, idle));
        }
        catch (HandlerFailure failure)
        {
            // Reached by file reads only; SendHttpAsync catches its own handler failures to keep
            // the status and headers.
            return Failed(WebRequestResult.DataProcessingError, failure.InnerException!.Message);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            // A cancelled read can also surface as an I/O failure of the connection.
            return Failed(WebRequestResult.ConnectionError, idle.Fired || request.AbortToken.IsCancellationRequested ? CancelledError(request, idle) : ex.Message);
        }
    }

    /// <summary>
    /// Names the cause by elimination: abort wins over a stall, and if neither fired, the
    /// whole-request timer did. With Timeout 5 and an idle time-out of 8, a silent server gives
    /// "Request timeout" after 5 seconds.
    /// </summary>
    private static string CancelledError(WebRequest request, IdleWatch idle)
    {
        if (request.AbortToken.IsCancellationRequested)
            return "Request aborted";
        if (idle.Fired)
            return "Request stalled: no data for " + request.IdleTimeout.ToString(CultureInfo.InvariantCulture) + " s";
        return "Request timeout";
    }

    private static async Task<TransferOutcome> SendHttpAsync(WebRequest request, Uri uri, DownloadHandler handler, IdleWatch idle, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        // ToContent opens any files of the form here; disposing the message disposes this wrapper
        // and its inner content, which closes them.
        if (request.Form is { } form)
            message.Content = new WatchedContent(form.ToContent(), idle);
        foreach (var (name, value) in request.RequestHeaders)
        {
            // HttpClient keeps body headers such as Content-Type apart and refuses them on the
            // message, so those go to the content. A request without a body leaves them out.
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        }

        // Returns as soon as the headers are in. Otherwise HttpClient would buffer the whole body
        // first, and the handler's size cap and the progress would come too late.
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        idle.Touch();
        var code = (long)response.StatusCode;
        var headers = CollectHeaders(response);
        // Anything below 400 is handed to the handler as a success, a 304 included.
        if (code >= 400)
        {
            // The status is the verdict. The body is not read: an error page may be of any size, and
            // disposing the response closes the connection instead of draining it.
            return new TransferOutcome(WebRequestResult.ProtocolError, "HTTP/" + response.Version + " " + code + " " + response.ReasonPhrase, code, headers);
        }
        // From here on an answer exists, so failures are reported with its status and headers;
        // RunAsync's own catches would give 0 and none. I/O errors after a cancellation are let
        // through, because RunAsync words those.
        try
        {
            var length = response.Content.Headers.ContentLength;
            request.ReportLength(length);
            Call(() => handler.OnBegin(length));
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
                await CopyAsync(request, stream, handler, idle, token).ConfigureAwait(false);
            Call(handler.OnComplete);
        }
        catch (HandlerFailure failure)
        {
            return new TransferOutcome(WebRequestResult.DataProcessingError, failure.InnerException!.Message, code, headers);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException && !token.IsCancellationRequested)
        {
            return new TransferOutcome(WebRequestResult.ConnectionError, ex.Message, code, headers);
        }
        return new TransferOutcome(WebRequestResult.Success, "", code, headers);
    }

    private static async Task<TransferOutcome> ReadFileAsync(WebRequest request, Uri uri, DownloadHandler handler, IdleWatch idle, CancellationToken token)
    {
        if (request.Method != "GET")
            return Failed(WebRequestResult.ConnectionError, "file:// URLs can only be read with GET: " + request.Url);
        // LocalPath undoes URL escapes, so "%20" in the URL is a space in the path.
        var path = uri.LocalPath;
        if (!File.Exists(path))
            return Failed(WebRequestResult.ConnectionError, "Cannot open file: " + path);

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        await using (stream.ConfigureAwait(false))
        {
            var length = stream.Length;
            request.ReportLength(length);
            Call(() => handler.OnBegin(length));
            await CopyAsync(request, stream, handler, idle, token).ConfigureAwait(false);
        }
        // Runs after the stream is closed. An empty file gets OnBegin(0) and OnComplete with no
        // OnData between.
        Call(handler.OnComplete);
        return new TransferOutcome(WebRequestResult.Success, "", 0, null);
    }

    private static async Task CopyAsync(WebRequest request, Stream source, DownloadHandler handler, IdleWatch idle, CancellationToken token)
    {
        // The pool may hand out a larger array than asked for, hence the explicit ChunkSize slice
        // on each read.
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int read;
            while ((read = await source.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                idle.Touch();
                // Held as Memory because a lambda cannot capture a span. The next read overwrites
                // these bytes, so a handler must copy what it keeps before OnData returns.
                var chunk = buffer.AsMemory(0, read);
                Call(() => handler.OnData(chunk.Span));
                request.ReportReceived(read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            foreach (var (name, values) in source)
                headers[name] = string.Join(", ", values);
        }
    }

    /// <summary>Marks a failure of the download handler, so that it is not taken for a transport failure.</summary>
    private static void Call(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            // Wraps even an OperationCanceledException thrown by a handler, which would otherwise
            // pass for a time-out.
            throw new HandlerFailure(ex);
        }
    }

    private static TransferOutcome Failed(WebRequestResult result, string error) => new(result, error, 0, null);

    /// <summary>
    /// Created only in Call, always with an inner exception, which is why the catches may read
    /// InnerException without a null check.
    /// </summary>
    private sealed class HandlerFailure(Exception inner) : Exception(inner.Message, inner);
}
