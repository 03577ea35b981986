using System.Collections;

namespace Vorn.Engine;

/// <summary>All routines of a world, stepped in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = [];

    internal RoutineScheduler(GameTime time) => Time = time;

    internal GameTime Time { get; }

    public int RunningCount => _routines.Count(r => r.IsRunning);

    internal Routine Start(Behaviour owner, IEnumerator steps)
    {
        var routine = new Routine(this, owner, steps);
        _routines.Add(routine);
        routine.Step(Time);
        return routine;
    }

    internal void StopAllOf(Behaviour owner)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
                routine.Stop();
        }
    }

    /// <summary>One pass: every routine whose wait is over takes a step; ended ones are dropped.</summary>
    internal void Resume()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
            _routines[i].Poll(Time);
        _routines.RemoveAll(r => !r.IsRunning);
    }
}
