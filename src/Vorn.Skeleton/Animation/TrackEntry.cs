namespace Vorn.Skeleton;

/// <summary>
/// One animation playing on a track of an <see cref="AnimationState"/>. The track time counts
/// seconds since the entry started (times its time scale) and keeps growing past the animation's
/// end; a looping entry shows the track time modulo the animation's duration, one that does not
/// loop holds the last pose.
/// </summary>
public sealed class TrackEntry
{
    // Kept in double: a looping effect can run for hours, and a float clock would lose whole frames by then.
    private double _trackTime;
    // Where the pass that the track time is in began (a multiple of the duration), moved on as time runs.
    private double _passStart;
    private float _timeScale = 1;
    private float _mixDuration;
    private bool _eventsIncludeStart = true;

    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        KeyHints = new int[animation.TimelineCount];
        NoteEnd();
    }

    public int TrackIndex { get; }

    public Animation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>How fast the entry plays: 1 normal, 0 frozen. Finite and at least 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Argument.FiniteAtLeastZero(value, nameof(TimeScale));
    }

    /// <summary>
    /// Seconds played. Setting it jumps there: the next update fires the events from that time on,
    /// including one keyed exactly at it.
    /// </summary>
    public float TrackTime
    {
        get => (float)_trackTime;
        set
        {
            _trackTime = Argument.FiniteAtLeastZero(value, nameof(TrackTime));
            _eventsIncludeStart = true;
            KeepPassStart();
            NoteEnd();
        }
    }

    /// <summary>Seconds: where one pass of the animation ends (its duration).</summary>
    public float AnimationEnd => Animation.Duration;

    /// <summary>True once the track time has reached <see cref="AnimationEnd"/> at least once; it stays true.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The time within the animation that the entry shows now.</summary>
    public float AnimationTime
    {
        get
        {
            var duration = Animation.Duration;
            return Loop && duration > 0 ? (float)(_trackTime - _passStart) : (float)Math.Min(_trackTime, duration);
        }
    }

    /// <summary>Seconds this entry takes to fade in over <see cref="MixingFrom"/>; 0 cuts at once.</summary>
    public float MixDuration
    {
        get => _mixDuration;
        set => _mixDuration = Argument.FiniteAtLeastZero(value, nameof(MixDuration));
    }

    /// <summary>Seconds of the fade so far.</summary>
    public float MixTime { get; private set; }

    /// <summary>The entry this one fades in over, until the fade ends; null when none.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>How much of this entry's pose shows over <see cref="MixingFrom"/>'s, 0..1.</summary>
    internal float MixAlpha => MixDuration > 0 ? Math.Min(1, MixTime / MixDuration) : 1;

    /// <summary>Where each timeline's key search starts for this entry.</summary>
    internal int[] KeyHints { get; }

    internal void Advance(double seconds)
    {
        _trackTime += seconds;
        KeepPassStart();
        NoteEnd();
    }

    internal void AdvanceMix(float seconds) => MixTime += seconds;

    /// <summary>
    /// Queues the event keys that the next <paramref name="seconds"/> pass through: each key once per
    /// pass, keyed times in (track time, track time + seconds], the start included right after the
    /// entry began or jumped. An entry that does not loop passes each key at most once.
    /// </summary>
    internal void QueueEvents(double seconds, List<QueuedEvent> queue)
    {
        var includeStart = _eventsIncludeStart;
        _eventsIncludeStart = false;
        var keys = Animation.Events;
        if (keys.Length == 0)
            return;
        var start = _trackTime;
        var end = start + seconds;
        double duration = Animation.Duration;
        if (!Loop || duration <= 0)
        {
            QueuePass(keys, 0, start, Math.Min(end, duration), includeStart, queue);
            return;
        }
        // A key at the very end of the previous pass lies at this pass's start, which only an included start can meet.
        for (var pass = includeStart ? Math.Max(0, _passStart - duration) : _passStart; pass <= end; pass += duration)
            QueuePass(keys, pass, start, end, includeStart, queue);
    }

    private void QueuePass(SkeletonEvent[] keys, double passStart, double start, double end, bool includeStart, List<QueuedEvent> queue)
    {
        foreach (var key in keys)
        {
            var time = passStart + key.Time;
            if (time > end)
                return;
            if (time > start || (includeStart && time == start))
                queue.Add(new QueuedEvent(this, key));
        }
    }

    private void KeepPassStart()
    {
        double duration = Animation.Duration;
        if (duration <= 0)
            return;
        var offset = _trackTime - _passStart;
        if (offset >= 0 && offset < duration)
            return;
        _passStart = offset >= duration && offset < 2 * duration ? _passStart + duration : Math.Floor(_trackTime / duration) * duration;
        // Division can land a hair to either side of a pass boundary.
        if (_passStart > _trackTime)
            _passStart -= duration;
        else if (_trackTime - _passStart >= duration)
            _passStart += duration;
    }

    private void NoteEnd()
    {
        if (_trackTime >= Animation.Duration)
            IsComplete = true;
    }
}

internal readonly record struct QueuedEvent(TrackEntry Entry, SkeletonEvent Event);
