using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;

namespace Vorn.ContentServing;

/// <summary>How a server that is down treats the clients that try to reach it.</summary>
public enum OutageMode
{
    /// <summary>Nothing listens: connection attempts are refused, as when the server process is gone. The port stays held for the server's return.</summary>
    Refuse,

    /// <summary>Connections are accepted and closed at once, before any answer, as behind a failing proxy.</summary>
    Close,
}

/// <summary>One time the server stopped answering (<see cref="ContentServer.GoDownAsync"/>).</summary>
public sealed class Outage
{
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal Outage(OutageMode mode, TimeSpan duration)
    {
        Mode = mode;
        Duration = duration;
    }

    public OutageMode Mode { get; }

    /// <summary>How long it lasts; <see cref="Timeout.InfiniteTimeSpan"/> until <see cref="ContentServer.BringUpAsync"/>.</summary>
    public TimeSpan Duration { get; }

    /// <summary>Completes once the server answers again on its port; faults when the port could not be taken back.</summary>
    public Task Ended => _ended.Task;

    internal void End(Exception? error)
    {
        if (error is null)
            _ended.TrySetResult();
        else
            _ended.TrySetException(error);
    }

    public override string ToString() =>
        "down (" + (Mode == OutageMode.Refuse ? "refuse" : "close") + ") "
        + (Duration == Timeout.InfiniteTimeSpan ? "until brought up" : "for " + (long)Duration.TotalMilliseconds + " ms");
}

/// <summary>
/// Closes connections while the server is down in <see cref="OutageMode.Close"/>: the open ones when
/// the outage starts, the new ones as they come. A refusing outage needs no help here, as then
/// nothing listens.
/// </summary>
internal sealed class ServerOutage
{
    private readonly ConcurrentDictionary<ConnectionContext, byte> _open = new();
    private volatile bool _closing;

    public ConnectionDelegate Connections(ConnectionDelegate next) => async connection =>
    {
        _open.TryAdd(connection, 0);
        try
        {
            // Checked after the connection is known, so one accepted while the outage begins is closed either here or there.
            if (_closing)
            {
                connection.Abort(new ConnectionAbortedException("the server is down"));
                return;
            }
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            _open.TryRemove(connection, out _);
        }
    };

    public void BeginClosing()
    {
        _closing = true;
        foreach (var connection in _open.Keys)
            connection.Abort(new ConnectionAbortedException("the server is down"));
    }

    public void EndClosing() => _closing = false;
}
