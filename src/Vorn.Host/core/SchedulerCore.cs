using Vorn.Engine;

namespace Core;

/// <summary>
/// The lists and the per-frame pass of a scheduler; the core and the streaming scheduler each own one,
/// so their ids are separate. A callback that fails is logged and the rest of the pass still runs,
/// each call once. A pass run from inside a delayed call (a request's WaitForCompletion in a
/// completion) goes on with the outer pass's walk, then takes the calls added since; the updates run
/// once, in the outermost pass. With sample names, each step that has work runs inside a profiler
/// sample of that name.
/// </summary>
public sealed class SchedulerCore(string? delayCallSample = null, string? updateSample = null)
{
    private int _allocId;
    private readonly List<SchedulerContext> _delayCalls = [];
    private readonly List<SchedulerContext> _updates = [];
    private readonly Dictionary<int, SchedulerContext> _contextRecord = [];
    // The delayed calls being walked, and how far the walk is; shared by nested passes.
    private readonly List<SchedulerContext> _runningContext = [];
    private int _walkIndex;
    private bool _walking;
    private readonly List<SchedulerContext> _updateSnapshot = [];
    private bool _updating;
    // Delayed-call contexts that ran, so that a steady stream of calls allocates nothing.
    private readonly Stack<SchedulerContext> _spare = new();

    public int AddUpdate(Action func) => Add(func, _updates, new SchedulerContext());

    public int AddDelayCall(Action func) => Add(func, _delayCalls, _spare.Count > 0 ? _spare.Pop() : new SchedulerContext());

    public void Remove(int id)
    {
        if (_contextRecord.Remove(id, out var context))
            context.IsRemoved = true;
    }

    public void RemoveAll()
    {
        _allocId = 0;
        foreach (var context in _delayCalls)
            Spare(context);
        _delayCalls.Clear();
        _updates.Clear();
        foreach (var context in _contextRecord.Values)
            context.IsRemoved = true;
        _contextRecord.Clear();
    }

    public void RunPass()
    {
        var nested = _walking || _updating;
        RunDelayCalls();
        if (!nested)
            RunUpdates();
    }

    private int Add(Action func, List<SchedulerContext> list, SchedulerContext context)
    {
        ArgumentNullException.ThrowIfNull(func);
        context.Id = _allocId++;
        context.Func = func;
        context.IsRemoved = false;
        _contextRecord[context.Id] = context;
        list.Add(context);
        return context.Id;
    }

    private void RunDelayCalls()
    {
        if (_delayCalls.Count == 0 && _walkIndex >= _runningContext.Count)
            return;
        var outermost = !_walking;
        BeginSample(delayCallSample);
        _walking = true;
        try
        {
            // An outer pass's remaining calls come first: they were added before the new ones.
            Walk();
            _runningContext.AddRange(_delayCalls);
            _delayCalls.Clear();
            Walk();
        }
        finally
        {
            if (outermost)
            {
                foreach (var context in _runningContext)
                    Spare(context);
                _runningContext.Clear();
                _walkIndex = 0;
                _walking = false;
            }
            EndSample(delayCallSample);
        }
    }

    private void Walk()
    {
        while (_walkIndex < _runningContext.Count)
        {
            var context = _runningContext[_walkIndex++];
            if (context.IsRemoved)
                continue;
            Invoke(context);
            DropRecord(context);
        }
    }

    private void RunUpdates()
    {
        if (_updates.Count == 0)
            return;
        BeginSample(updateSample);
        _updateSnapshot.AddRange(_updates);
        _updating = true;
        try
        {
            for (var i = 0; i < _updateSnapshot.Count; i++)
            {
                var context = _updateSnapshot[i];
                if (!context.IsRemoved)
                    Invoke(context);
            }
        }
        finally
        {
            _updating = false;
            _updates.RemoveAll(static c => c.IsRemoved);
            _updateSnapshot.Clear();
            EndSample(updateSample);
        }
    }

    private static void Invoke(SchedulerContext context)
    {
        try
        {
            context.Func();
        }
        catch (Exception ex)
        {
            // One failing call must not cost the others of the pass (every completion is one).
            EngineLog.Exception(ex);
        }
    }

    private void Spare(SchedulerContext context)
    {
        context.Func = SchedulerContext.Nothing;
        _spare.Push(context);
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

    /// <summary>A delayed call that ran can no longer be removed by id; a newer context with a reused id stays.</summary>
    private void DropRecord(SchedulerContext context)
    {
        if (_contextRecord.TryGetValue(context.Id, out var recorded) && ReferenceEquals(recorded, context))
            _contextRecord.Remove(context.Id);
    }
}
