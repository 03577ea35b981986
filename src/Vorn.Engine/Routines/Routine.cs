using System.Collections;

namespace Vorn.Engine;

public enum RoutineState
{
    Running,
    Finished,
    Stopped,
    Failed,
}

/// <summary>
/// A running step function. What a step yields decides when the next one runs: null (or anything
/// unrecognised) waits one frame; an <see cref="IEnumerator"/> runs as a nested routine to its end
/// first, and this one resumes in the same frame it ends; a <see cref="Routine"/> is waited for the
/// same way; an <see cref="AsyncOperation"/> waits until done; <see cref="WaitForSeconds"/> and
/// <see cref="WaitForSecondsRealtime"/> wait for time to pass.
/// </summary>
public sealed class Routine
{
    private readonly RoutineScheduler _scheduler;
    private readonly IEnumerator _steps;
    private object? _wait;
    private bool _waitIsNested;
    private double _resumeAt;
    private List<Routine>? _waiters;

    internal Routine(RoutineScheduler scheduler, Behaviour owner, IEnumerator steps)
    {
        _scheduler = scheduler;
        Owner = owner;
        _steps = steps;
    }

    public Behaviour Owner { get; }

    public RoutineState State { get; private set; }

    public bool IsRunning => State == RoutineState.Running;

    internal int LastStepFrame { get; private set; } = -1;

    /// <summary>The nested routine this one started and waits for, if any; a routine merely waited on is not a child.</summary>
    internal Routine? Child => _waitIsNested ? _wait as Routine : null;

    /// <summary>Stops this routine and the nested routine it runs; a routine it only waits on goes on.</summary>
    public void Stop()
    {
        if (State != RoutineState.Running)
            return;
        State = RoutineState.Stopped;
        Child?.Stop();
        ResumeWaiters();
    }

    /// <summary>Steps the routine if what it waits for is over. Called once per frame by the scheduler.</summary>
    internal void Poll(GameTime time)
    {
        if (State != RoutineState.Running || LastStepFrame == time.FrameCount)
            return;
        var ready = _wait switch
        {
            Routine => false,
            AsyncOperation op => op.IsDone,
            WaitForSeconds => time.Time >= _resumeAt - 1e-9,
            WaitForSecondsRealtime => time.RealtimeSinceStartup >= _resumeAt - 1e-9,
            _ => true,
        };
        if (ready)
            Step(time);
    }

    internal void Step(GameTime time)
    {
        while (State == RoutineState.Running)
        {
            LastStepFrame = time.FrameCount;
            bool more;
            try
            {
                more = _steps.MoveNext();
            }
            catch (Exception ex)
            {
                // The routine ends for good; whoever waits on it stays waiting.
                State = RoutineState.Failed;
                _wait = null;
                EngineLog.Exception(ex);
                return;
            }
            if (State != RoutineState.Running)
                return;
            if (!more)
            {
                State = RoutineState.Finished;
                _wait = null;
                ResumeWaiters();
                return;
            }
            if (!Await(_steps.Current, time))
                return;
            // What it yielded was already over: take the next step now.
        }
    }

    /// <summary>Records what the routine waits for; true when that is already over.</summary>
    private bool Await(object? yielded, GameTime time)
    {
        _waitIsNested = false;
        switch (yielded)
        {
            case Routine other:
                if (other.State is RoutineState.Finished or RoutineState.Stopped)
                    return true;
                _wait = other;
                other.AddWaiter(this);
                return false;
            case IEnumerator nested:
                var child = _scheduler.Start(Owner, nested);
                if (child.State is RoutineState.Finished)
                    return true;
                _wait = child;
                _waitIsNested = true;
                child.AddWaiter(this);
                return false;
            case WaitForSeconds seconds:
                _wait = seconds;
                _resumeAt = time.Time + seconds.Seconds;
                return false;
            case WaitForSecondsRealtime seconds:
                _wait = seconds;
                _resumeAt = time.RealtimeSinceStartup + seconds.Seconds;
                return false;
            default:
                _wait = yielded;
                return false;
        }
    }

    private void AddWaiter(Routine waiter) => (_waiters ??= []).Add(waiter);

    private void ResumeWaiters()
    {
        var waiters = _waiters;
        _waiters = null;
        if (waiters is null)
            return;
        foreach (var waiter in waiters)
        {
            if (waiter.State == RoutineState.Running && ReferenceEquals(waiter._wait, this))
            {
                waiter._wait = null;
                if (State == RoutineState.Finished)
                    waiter.Step(_scheduler.Time);
            }
        }
    }
}
