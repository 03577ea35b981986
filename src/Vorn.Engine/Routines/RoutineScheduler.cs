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
        (owner.Routines ??= []).Add(routine);
        routine.Step(Time);
        return routine;
    }

    /// <summary>Stops every routine of <paramref name="owner"/>, in the order they were started.</summary>
    internal void StopAllOf(Behaviour owner)
    {
        if (owner.Routines is not { } routines)
            return;
        for (var i = 0; i < routines.Count; i++)
            routines[i].Stop();
    }

    /// <summary>One pass: every routine whose wait is over takes a step; ended ones are dropped.</summary>
    internal void Resume()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
            _routines[i].Poll(Time);

        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var routine = _routines[i];
            if (routine.IsRunning)
                _routines[kept++] = routine;
            else
                routine.Owner.Routines?.Remove(routine);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }
}
