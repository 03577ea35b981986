namespace Vorn.Audio;

/// <summary>One play action's share of an instance: a run of sounds (several for a sequence).</summary>
internal struct PlayPlan
{
    public int SegmentStart;
    public int SegmentCount;
    public uint TargetId;
    public int FadeFrames;
    public FadeCurve Curve;
}

/// <summary>
/// One posted event, from its post until its end is delivered. Pooled by the engine: the main thread
/// fills it before sending it to the mixer and reuses it only after the mixer has marked it ended and
/// that end was delivered, so the two threads never write the same field at the same time.
/// </summary>
internal sealed class PlayingInstance
{
    public const long NotEnded = long.MaxValue;

    // Written by the main thread before the instance is sent.
    public uint PlayingId;
    public uint EventId;
    public ulong ObjectId;
    public SoundBank Bank = null!;
    public MixObject Object = null!;
    public AudioCallbackType Flags;
    public AudioEventCallback? Callback;
    public object? Cookie;
    public SoundDefinition[] Segments = new SoundDefinition[4];
    public int SegmentCount;
    public PlayPlan[] Plans = new PlayPlan[2];
    public int PlanCount;

    // Written by the mixer.
    public int ActiveVoices;
    public bool Ready;
    private long _endedAtBlock = NotEnded;

    /// <summary>The mixer block in which the last voice ended; <see cref="NotEnded"/> until then.</summary>
    public long EndedAtBlock
    {
        get => Volatile.Read(ref _endedAtBlock);
        set => Volatile.Write(ref _endedAtBlock, value);
    }

    public void AddSegment(SoundDefinition sound)
    {
        if (SegmentCount == Segments.Length)
            Array.Resize(ref Segments, Segments.Length * 2);
        Segments[SegmentCount++] = sound;
    }

    public int AddPlan(in PlayPlan plan)
    {
        if (PlanCount == Plans.Length)
            Array.Resize(ref Plans, Plans.Length * 2);
        Plans[PlanCount] = plan;
        return PlanCount++;
    }

    public void Reset()
    {
        Array.Clear(Segments, 0, SegmentCount);
        SegmentCount = 0;
        PlanCount = 0;
        Bank = null!;
        Object = null!;
        Callback = null;
        Cookie = null;
        ActiveVoices = 0;
        Ready = false;
        EndedAtBlock = NotEnded;
    }
}
