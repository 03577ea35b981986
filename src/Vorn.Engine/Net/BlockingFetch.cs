namespace Vorn.Engine;

/// <summary>
/// A GET that the calling thread waits for, for the few reads that must hand their bytes back at once
/// (a streaming asset read by URL). It runs the same transfer as <see cref="WebRequest"/>: the calling
/// world's idle time-out (<see cref="WebRequest.DefaultIdleTimeout"/>), a whole-request time-out and a
/// body cap. Nothing goes through the main-thread queue, so the main thread itself may call it.
/// </summary>
public static class BlockingFetch
{
    /// <param name="url">An http(s):// or file:// URL.</param>
    /// <param name="maxBytes">The largest body accepted; a larger one (announced or as it arrives) fails.</param>
    /// <param name="timeoutSeconds">Seconds the whole transfer may take; 0 = no limit beyond the idle time-out.</param>
    public static FetchResult Get(string url, long maxBytes, int timeoutSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(timeoutSeconds);
        var handler = new DownloadHandlerBuffer(maxBytes);
        using var request = WebRequest.Get(url);
        request.Timeout = timeoutSeconds;
        TransferOutcome outcome;
        try
        {
            // The transfer's continuations run on the thread pool, so waiting here cannot deadlock.
            outcome = WebTransport.RunAsync(request, handler).GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            outcome = new TransferOutcome(WebRequestResult.ConnectionError, ex.Message, 0, null);
        }
        return outcome.Result == WebRequestResult.Success ? new FetchResult(handler.Data, "") : new FetchResult(null, outcome.Error);
    }
}

/// <summary>The outcome of a <see cref="BlockingFetch"/>: the body, or null and what went wrong.</summary>
public readonly record struct FetchResult(byte[]? Data, string Error);
