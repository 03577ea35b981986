using Microsoft.AspNetCore.Http;

namespace Vorn.ContentServing;

/// <summary>
/// Records every request. An entry is added when the response starts, before the client can see
/// it, so a test that has its answer always finds the request in the log.
/// </summary>
internal sealed class RequestLog(Action<RequestRecord>? onRequest)
{
    public const string FaultItem = "vorn.fault";
    private const string EntryItem = "vorn.log-entry";

    private readonly List<RequestRecord> _records = [];
    private readonly Lock _lock = new();
    private int _generation; // bumped by Clear, so entries of requests still running are added anew

    public async Task Middleware(HttpContext context, RequestDelegate next)
    {
        // The Range as the client sent it: the server may drop one it ignores.
        var range = context.Request.Headers.Range;
        var entry = new Entry(DateTimeOffset.Now, range.Count == 0 ? null : range.ToString());
        context.Items[EntryItem] = entry;
        context.Response.OnStarting(() =>
        {
            Commit(context, entry, context.Response.StatusCode, aborted: false, ended: false);
            return Task.CompletedTask;
        });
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
            var record = Commit(context, entry, status, context.RequestAborted.IsCancellationRequested, ended: true);
            onRequest?.Invoke(record);
        }
    }

    /// <summary>Marks a request's entry as cut off; called when a fault starts withholding the body.</summary>
    public void MarkCut(HttpContext context)
    {
        if (context.Items.TryGetValue(EntryItem, out var value) && value is Entry entry)
        {
            Commit(context, entry, context.Response.StatusCode, aborted: true, ended: false);
        }
    }

    // Adds the request's record, or replaces it when it is already in the log.
    private RequestRecord Commit(HttpContext context, Entry entry, int status, bool aborted, bool ended)
    {
        lock (_lock)
        {
            var logged = entry.Index >= 0 && entry.Generation == _generation;
            // The record of a request the pipeline is done with is final: the server may still start
            // the response of a request whose client left, after the pipeline returned.
            if (logged && _records[entry.Index].Ended is not null)
            {
                return _records[entry.Index];
            }
            aborted |= logged && _records[entry.Index].Aborted;
            var record = new RequestRecord(
                entry.Time,
                context.Request.Method,
                context.Request.Path.Value ?? "",
                entry.Range,
                status,
                context.Items.TryGetValue(FaultItem, out var fault) ? fault?.ToString() : null,
                aborted,
                ended ? DateTimeOffset.Now : null);
            if (logged)
            {
                _records[entry.Index] = record;
            }
            else
            {
                entry.Index = _records.Count;
                entry.Generation = _generation;
                _records.Add(record);
            }
            return record;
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
            _generation++;
        }
    }

    private sealed class Entry(DateTimeOffset time, string? range)
    {
        public DateTimeOffset Time { get; } = time;
        public string? Range { get; } = range;
        public int Index { get; set; } = -1;
        public int Generation { get; set; }
    }
}
