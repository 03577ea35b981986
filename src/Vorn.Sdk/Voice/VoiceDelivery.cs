using Vorn.Engine;

namespace Vorn.Sdk.Voice;

/// <summary>
/// Raises the voice SDK's completions on the main thread, in the particles phase of the frame: never
/// during the call that caused them, at the earliest in the next frame, and a timed one (the end of
/// playing, the longest recording) once the world's unscaled time reaches it. Completions due in the
/// same frame run in the order they were queued.
/// </summary>
internal sealed class VoiceDelivery : IFrameSystem
{
    private readonly World _world;
    private readonly List<Pending> _pending = [];
    private readonly List<Pending> _due = [];
    private int _generation;

    public VoiceDelivery(World world)
    {
        _world = world;
        world.Services.Get<FrameSystems>().Add(this);
    }

    private readonly record struct Pending(int Frame, double Time, Action Run, object? Token);

    public FramePhase Phase => FramePhase.Particles;

    public int PendingCount => _pending.Count;

    /// <summary>
    /// Runs <paramref name="run"/> in this frame's pass when it is still to come, else in the next:
    /// for what finished outside a call (a transfer, a sound).
    /// </summary>
    public void Soon(Action run) => _pending.Add(new Pending(_world.Time.FrameCount, 0, run, null));

    /// <summary>Runs <paramref name="run"/> in the next frame.</summary>
    public void NextFrame(Action run) => _pending.Add(new Pending(_world.Time.FrameCount + 1, 0, run, null));

    /// <summary>
    /// Runs <paramref name="run"/> once <paramref name="seconds"/> of unscaled time have passed, not
    /// before the next frame; <see cref="Cancel"/> with <paramref name="token"/> drops it.
    /// </summary>
    public void After(double seconds, object token, Action run) =>
        _pending.Add(new Pending(_world.Time.FrameCount + 1, _world.Time.UnscaledTime + seconds, run, token));

    public void Cancel(object token)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_pending[i].Token, token))
                _pending.RemoveAt(i);
        }
    }

    /// <summary>Drops everything queued, also what is due in the pass that is running.</summary>
    public void Clear()
    {
        _pending.Clear();
        _generation++;
    }

    public void Step(float deltaTime)
    {
        if (_pending.Count == 0)
            return;
        var frame = _world.Time.FrameCount;
        var now = _world.Time.UnscaledTime;
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            var item = _pending[i];
            if (item.Frame <= frame && item.Time <= now)
                _due.Add(item);
            else
                _pending[kept++] = item;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        // What a completion queues waits for a later frame; a failing one is logged and the rest still run.
        var generation = _generation;
        foreach (var item in _due)
        {
            if (generation != _generation)
                break;
            try
            {
                item.Run();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        _due.Clear();
    }
}
