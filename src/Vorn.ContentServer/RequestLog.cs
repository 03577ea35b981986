using Microsoft.AspNetCore.Http;

namespace Vorn.ContentServing;

/// <summary>Records every request once it has been answered (or its connection cut).</summary>
internal sealed class RequestLog(Action<RequestRecord>? onRequest)
{
    public const string FaultItem = "vorn.fault";

    private readonly List<RequestRecord> _records = [];
    private readonly Lock _lock = new();

    public async Task Middleware(HttpContext context, RequestDelegate next)
    {
        var started = DateTimeOffset.Now;
        var failed = false;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (Exception) when (!context.RequestAborted.IsCancellationRequested)
        {
            failed = true;
            throw;
        }
        catch (OperationCanceledException)
        {
            // The client went away or a fault cut the connection: nothing more to send.
        }
        finally
        {
            var status = failed && !context.Response.HasStarted ? StatusCodes.Status500InternalServerError : context.Response.StatusCode;
            var record = new RequestRecord(
                started,
                context.Request.Method,
                context.Request.Path.Value ?? "",
                context.Request.Headers.Range.Count == 0 ? null : context.Request.Headers.Range.ToString(),
                status,
                context.Items.TryGetValue(FaultItem, out var fault) ? fault?.ToString() : null,
                context.RequestAborted.IsCancellationRequested);
            lock (_lock)
            {
                _records.Add(record);
            }
            onRequest?.Invoke(record);
        }
    }

    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (_lock)
        {
            return [.. _records];
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _records.Clear();
        }
    }
}
