using Vorn.Engine;

namespace Streaming;

/// <summary>
/// The streaming subsystem's per-frame driver: one-shot delayed calls in the next frame's pass and
/// updates in every pass, cancellable by id. Lives on the "StreamingEnv" object; its ids are its own.
/// A callback that fails is logged and the rest of the pass still runs; a pass run from inside a
/// delayed call goes on with the outer one (see <see cref="Core.SchedulerCore"/>).
/// </summary>
public sealed class Scheduler : Behaviour
{
    private readonly Core.SchedulerCore _core = new("Scheduler.DelayCallInovke()", "Scheduler.UpdateInovke()");

    public int AddDelayCall(Action callback) => _core.AddDelayCall(callback);

    public int AddUpdate(Action callback) => _core.AddUpdate(callback);

    /// <summary>Cancels a delayed call that has not run yet, or stops an update; unknown ids do nothing.</summary>
    public void Remove(int id) => _core.Remove(id);

    /// <summary>Cancels everything, also the rest of a pass in progress, and restarts ids at 0.</summary>
    public void RemoveAll() => _core.RemoveAll();

    /// <summary>
    /// One pass: the delayed calls, then the updates. The frame loop runs it every frame; a request's
    /// WaitForCompletion on the main thread runs it while it waits, also inside a completion callback.
    /// </summary>
    public void RunPass() => _core.RunPass();

    protected override void Update() => RunPass();
}
