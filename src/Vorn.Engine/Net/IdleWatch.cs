using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>
/// Cancels its token once nothing has moved for a whole period. A transfer calls <see cref="Touch"/>
/// whenever bytes go out or come in; touching only stores a time stamp, and the timer checks it when
/// the period is up, so a fast transfer pays next to nothing per chunk.
/// </summary>
internal sealed class IdleWatch : IDisposable
{
    private readonly CancellationTokenSource _idle = new();
    private readonly TimeSpan _period;
    private readonly Timer _timer;
    private readonly Lock _lock = new();
    private long _lastActivity;
    private bool _disposed;

    public IdleWatch(TimeSpan period)
    {
        _period = period;
        _lastActivity = Stopwatch.GetTimestamp();
        _timer = new Timer(static state => ((IdleWatch)state!).Check(), this, period, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Cancelled when the period passed without a <see cref="Touch"/>.</summary>
    public CancellationToken Token => _idle.Token;

    public bool Fired => _idle.IsCancellationRequested;

    public void Touch() => Volatile.Write(ref _lastActivity, Stopwatch.GetTimestamp());

    /// <summary>Stops the timer. The token source holds nothing to release and is left to the collector.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _timer.Dispose();
        }
    }

    private void Check()
    {
        lock (_lock)
        {
            // A check racing with Dispose must not re-arm the disposed timer.
            if (_disposed)
                return;
            var quiet = Stopwatch.GetElapsedTime(Volatile.Read(ref _lastActivity));
            if (quiet < _period)
            {
                _timer.Change(_period - quiet, Timeout.InfiniteTimeSpan);
                return;
            }
        }
        // Outside the lock: cancelling runs the transfer's callbacks.
        _idle.Cancel();
    }
}
