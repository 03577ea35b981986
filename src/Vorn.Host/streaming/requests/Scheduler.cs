using Vorn.Engine;

namespace Streaming;

/// <summary>
/// The streaming subsystem's per-frame driver: one-shot delayed calls in the next frame's pass and
/// updates in every pass, cancellable by id. Lives on the "StreamingEnv" object; its ids are its own.
/// When a callback fails, the rest of that pass's working list is dropped (nothing runs twice) and
/// the failure goes on to the frame loop.
/// </summary>
public sealed class Scheduler : Behaviour
{
    private int _allocId;
    private readonly List<SchedulerContext> _delayCalls = [];
    private readonly List<SchedulerContext> _updates = [];
    private readonly Dictionary<int, SchedulerContext> _contextRecord = [];
    private readonly List<SchedulerContext> _runningContext = [];

    public int AddDelayCall(Action callback) => Add(callback, _delayCalls);

    public int AddUpdate(Action callback) => Add(callback, _updates);

    /// <summary>Cancels a delayed call that has not run yet, or stops an update; unknown ids do nothing.</summary>
    public void Remove(int id)
    {
        if (_contextRecord.Remove(id, out var context))
            context.IsRemoved = true;
    }

    /// <summary>Cancels everything, also the rest of a pass in progress, and restarts ids at 0.</summary>
    public void RemoveAll()
    {
        _allocId = 0;
        _delayCalls.Clear();
        _updates.Clear();
        foreach (var context in _contextRecord.Values)
            context.IsRemoved = true;
        _contextRecord.Clear();
    }

    protected override void Update()
    {
        RunDelayCalls();
        RunUpdates();
    }

    private int Add(Action callback, List<SchedulerContext> list)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var context = new SchedulerContext { Id = _allocId++, Func = callback };
        _contextRecord[context.Id] = context;
        list.Add(context);
        return context.Id;
    }

    private void RunDelayCalls()
    {
        if (_delayCalls.Count == 0)
            return;
        World.Profiler.BeginSample("Scheduler.DelayCallInovke()");
        _runningContext.AddRange(_delayCalls);
        _delayCalls.Clear();
        try
        {
            foreach (var context in _runningContext)
            {
                if (context.IsRemoved)
                    continue;
                context.Func();
                DropRecord(context);
            }
        }
        catch
        {
            // The calls after the failing one are dropped with it.
            foreach (var context in _runningContext)
                DropRecord(context);
            throw;
        }
        finally
        {
            _runningContext.Clear();
            World.Profiler.EndSample();
        }
    }

    private void RunUpdates()
    {
        if (_updates.Count == 0)
            return;
        World.Profiler.BeginSample("Scheduler.UpdateInovke()");
        _runningContext.AddRange(_updates);
        try
        {
            foreach (var context in _runningContext)
            {
                if (!context.IsRemoved)
                    context.Func();
            }
        }
        finally
        {
            _updates.RemoveAll(static c => c.IsRemoved);
            _runningContext.Clear();
            World.Profiler.EndSample();
        }
    }

    /// <summary>A delayed call that ran (or was dropped) can no longer be removed by id; a newer context with a reused id stays.</summary>
    private void DropRecord(SchedulerContext context)
    {
        if (_contextRecord.TryGetValue(context.Id, out var recorded) && ReferenceEquals(recorded, context))
            _contextRecord.Remove(context.Id);
    }
}
