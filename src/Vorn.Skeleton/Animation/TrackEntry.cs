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
    private float _timeScale = 1;
    private float _mixDuration;
    private bool _eventsIncludeStart = true;

    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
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
            return Loop && duration > 0 ? (float)(_trackTime % duration) : (float)Math.Min(_trackTime, duration);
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

    internal void Advance(double seconds)
    {
        _trackTime += seconds;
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
        // A key at the very end of pass p lies at the start of pass p + 1: begin one pass early.
        var lastPass = Math.Floor(end / duration);
        for (var pass = Math.Max(0, Math.Floor(start / duration) - 1); pass <= lastPass; pass++)
            QueuePass(keys, pass * duration, start, end, includeStart, queue);
    }

    private void QueuePass(SkeletonEvent[] keys, double passStart, double start, double end, bool includeStart, List<QueuedEvent> queue)
    {
        foreach (var key in keys)
        {
            var time = passStart + key.Time;
            if ((time > start || (includeStart && time == start)) && time <= end)
                queue.Add(new QueuedEvent(this, key));
        }
    }

    private void NoteEnd()
    {
        if (_trackTime >= Animation.Duration)
            IsComplete = true;
    }
}

internal readonly record struct QueuedEvent(TrackEntry Entry, SkeletonEvent Event);
