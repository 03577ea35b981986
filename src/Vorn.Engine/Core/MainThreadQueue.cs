using System.Collections.Concurrent;

namespace Vorn.Engine;

/// <summary>
/// Work handed to the main thread by workers (HTTP transfers, file reads). Drained once per frame,
/// before components are started and updated.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly int _mainThreadId;

    public MainThreadQueue() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int PendingCount => _pending.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => _pending.Enqueue(action);

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next drain.</summary>
    public void Drain()
    {
        for (var count = _pending.Count; count > 0 && _pending.TryDequeue(out var action); count--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
