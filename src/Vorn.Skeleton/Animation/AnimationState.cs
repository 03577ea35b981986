namespace Vorn.Skeleton;

/// <summary>Receives an event key that an entry's track time has just passed.</summary>
public delegate void SkeletonEventHandler(TrackEntry entry, SkeletonEvent skeletonEvent);

/// <summary>
/// Plays animations of one skeleton on tracks. Each frame: <see cref="Update"/> advances the tracks
/// and fires their events, <see cref="Apply"/> poses a skeleton instance. Higher tracks are applied
/// over lower ones: a property keyed on a higher track replaces the lower tracks' value. An animation
/// set on a track that plays another fades in over it for the pair's mix duration.
/// </summary>
public sealed class AnimationState
{
    public const int MaxTracks = 32;

    private readonly TrackEntry?[] _tracks = new TrackEntry?[MaxTracks];
    private readonly List<QueuedEvent> _events = [];
    private readonly List<PoseSnapshot> _snapshots = [];
    private int _trackCount;
    private bool _dispatching;

    public AnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }

    /// <summary>
    /// Raised during <see cref="Update"/>, after every track has advanced, once for each event key
    /// passed, in track order and then time order. Only an entry's own keys fire, not those of the
    /// entry it fades in over. A listener may set or clear animations, but not update this state.
    /// </summary>
    public event SkeletonEventHandler? Event;

    public TrackEntry? GetCurrent(int trackIndex) => _tracks[CheckTrack(trackIndex)];

    /// <summary>
    /// Starts <paramref name="animation"/> on a track at track time 0. When the track already plays
    /// something, the new entry fades in over it for <see cref="SkeletonData.GetMix"/> seconds.
    /// </summary>
    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        CheckTrack(trackIndex);
        if (animation.Owner != Data)
            throw new ArgumentException("Animation '" + animation.Name + "' belongs to " + (animation.Owner?.Name ?? "no skeleton") + ", not to " + Data.Name + ".", nameof(animation));
        var entry = new TrackEntry(trackIndex, animation, loop);
        if (_tracks[trackIndex] is { } current)
        {
            var mix = Data.GetMix(current.Animation, animation);
            if (mix > 0)
            {
                entry.MixingFrom = current;
                entry.MixDuration = mix;
            }
        }
        _tracks[trackIndex] = entry;
        _trackCount = Math.Max(_trackCount, trackIndex + 1);
        return entry;
    }

    /// <summary>Stops a track at once: its properties go back to what lower tracks or the setup pose give.</summary>
    public void ClearTrack(int trackIndex) => _tracks[CheckTrack(trackIndex)] = null;

    public void ClearTracks()
    {
        Array.Clear(_tracks);
        _trackCount = 0;
    }

    /// <summary>Advances every track by <paramref name="deltaTime"/> seconds (times each entry's time scale) and fires the events passed.</summary>
    public void Update(float deltaTime)
    {
        Argument.FiniteAtLeastZero(deltaTime, nameof(deltaTime));
        if (_dispatching)
            throw new InvalidOperationException("AnimationState.Update was called from one of its own event listeners; update the state outside the listener.");
        _events.Clear();
        for (var i = 0; i < _trackCount; i++)
        {
            var entry = _tracks[i];
            if (entry is null)
                continue;
            var seconds = (double)deltaTime * entry.TimeScale;
            entry.QueueEvents(seconds, _events);
            entry.Advance(seconds);
            AdvanceFades(entry, deltaTime);
        }
        Dispatch();
    }

    /// <summary>
    /// Poses <paramref name="skeleton"/>: the setup pose, then every track in order. Bones set by hand
    /// after this and before <see cref="SkeletonInstance.UpdateWorldTransform"/> keep their values.
    /// </summary>
    public void Apply(SkeletonInstance skeleton)
    {
        if (skeleton.Data != Data)
            throw new ArgumentException("The skeleton instance is of " + skeleton.Data.Name + ", but this state plays " + Data.Name + ".", nameof(skeleton));
        skeleton.SetToSetupPose();
        for (var i = 0; i < _trackCount; i++)
        {
            if (_tracks[i] is { } entry)
                ApplyEntry(entry, skeleton, 0);
        }
    }

    // Each entry that fades moves its fade on; when a fade ends the entries under it are dropped.
    private static void AdvanceFades(TrackEntry entry, float deltaTime)
    {
        for (var fading = entry; fading.MixingFrom is { } under; fading = under)
        {
            fading.AdvanceMix(deltaTime * fading.TimeScale);
            under.Advance((double)deltaTime * under.TimeScale);
            if (fading.MixTime >= fading.MixDuration)
            {
                fading.MixingFrom = null;
                return;
            }
        }
    }

    // Without a fade an entry writes its keyed properties over what is there. With one, the pose under
    // the track is kept, the older entry is applied over it, then the newer one over the same pose
    // under the track, and the two results are blended.
    private void ApplyEntry(TrackEntry entry, SkeletonInstance skeleton, int depth)
    {
        if (entry.MixingFrom is not { } older)
        {
            entry.Animation.Apply(skeleton, entry.AnimationTime, entry.KeyHints);
            return;
        }
        var under = Snapshot(2 * depth);
        under.Capture(skeleton);
        ApplyEntry(older, skeleton, depth + 1);
        var olderPose = Snapshot(2 * depth + 1);
        olderPose.Capture(skeleton);
        under.Restore(skeleton);
        entry.Animation.Apply(skeleton, entry.AnimationTime, entry.KeyHints);
        olderPose.BlendTowards(skeleton, entry.MixAlpha);
    }

    private PoseSnapshot Snapshot(int index)
    {
        while (_snapshots.Count <= index)
            _snapshots.Add(new PoseSnapshot(Data));
        return _snapshots[index];
    }

    private void Dispatch()
    {
        var handler = Event;
        if (handler is null || _events.Count == 0)
            return;
        _dispatching = true;
        try
        {
            foreach (var queued in _events)
                handler(queued.Entry, queued.Event);
        }
        finally
        {
            _dispatching = false;
        }
    }

    private static int CheckTrack(int trackIndex)
    {
        if ((uint)trackIndex >= MaxTracks)
            throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "Tracks are numbered 0 to " + (MaxTracks - 1) + ".");
        return trackIndex;
    }
}
