using Vorn.Engine;

namespace Core;

/// <summary>
/// The lists and the per-frame pass of a scheduler; the core and the streaming scheduler each own one,
/// so their ids are separate. When a callback fails, the rest of that pass's working list is dropped
/// (nothing runs twice) and the failure goes on to the frame loop. With sample names, each step that
/// has work runs inside a profiler sample of that name.
/// </summary>
public sealed class SchedulerCore(string? delayCallSample = null, string? updateSample = null)
{
    private int _allocId;
    private readonly List<SchedulerContext> _delayCalls = [];
    private readonly List<SchedulerContext> _updates = [];
    private readonly Dictionary<int, SchedulerContext> _contextRecord = [];
    private readonly List<SchedulerContext> _runningContext = [];

    public int AddUpdate(Action func) => Add(func, _updates);

    public int AddDelayCall(Action func) => Add(func, _delayCalls);

    public void Remove(int id)
    {
        if (_contextRecord.Remove(id, out var context))
            context.IsRemoved = true;
    }

    public void RemoveAll()
    {
        _allocId = 0;
        _delayCalls.Clear();
        _updates.Clear();
        foreach (var context in _contextRecord.Values)
            context.IsRemoved = true;
        _contextRecord.Clear();
    }

    public void RunPass()
    {
        RunDelayCalls();
        RunUpdates();
    }

    private int Add(Action func, List<SchedulerContext> list)
    {
        ArgumentNullException.ThrowIfNull(func);
        var context = new SchedulerContext { Id = _allocId++, Func = func };
        _contextRecord[context.Id] = context;
        list.Add(context);
        return context.Id;
    }

    private void RunDelayCalls()
    {
        if (_delayCalls.Count == 0)
            return;
        BeginSample(delayCallSample);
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
            EndSample(delayCallSample);
        }
    }

    private void RunUpdates()
    {
        if (_updates.Count == 0)
            return;
        BeginSample(updateSample);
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
            EndSample(updateSample);
        }
    }

    private static void BeginSample(string? name)
    {
        if (name is not null)
            World.RequireCurrent().Profiler.BeginSample(name);
    }

    private static void EndSample(string? name)
    {
        if (name is not null)
            World.RequireCurrent().Profiler.EndSample();
    }

    /// <summary>A delayed call that ran (or was dropped) can no longer be removed by id; a newer context with a reused id stays.</summary>
    private void DropRecord(SchedulerContext context)
    {
        if (_contextRecord.TryGetValue(context.Id, out var recorded) && ReferenceEquals(recorded, context))
            _contextRecord.Remove(context.Id);
    }
}
