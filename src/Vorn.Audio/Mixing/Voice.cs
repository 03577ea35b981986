namespace Vorn.Audio;

/// <summary>What a voice does when its fade reaches its end.</summary>
internal enum FadeEnd : byte
{
    None,
    Pause,
    Stop,
}

/// <summary>One playing sound in the mixer: a slot of a fixed pool, reused without allocation.</summary>
internal sealed class Voice
{
    public bool Active;
    public bool Stolen;
    public bool Paused;
    public bool Finished;
    public PlayingInstance Instance = null!;
    public MixObject Object = null!;
    public uint PlayTargetId;
    public int Segment;
    public int SegmentEnd;
    public long StartOrder;

    // The sound of the current segment.
    public SoundDefinition Sound = null!;
    public float[] Data = [];
    public int Channels;
    public int Frames;
    public float RateRatio;
    public long Position;
    public int NextMarker;

    // Gains reached at the end of the last block; the next block ramps from here.
    public float GainLeft;
    public float GainRight;
    public bool Started;
    public float FilterLeft;
    public float FilterRight;

    // Fade of the whole voice (play fade-in, stop, pause, resume).
    public float FadeFrom;
    public float FadeTo;
    public long FadeStart;
    public int FadeLength;
    public FadeCurve FadeCurve;
    public FadeEnd FadeEnd;

    // The state volume, gliding when its group's state changes.
    public int StateVersion;
    public float StateFrom;
    public float StateTo;
    public long StateStart;
    public int StateLength;
    public FadeCurve StateCurve;

    public float FadeAt(long frame) => Glide(FadeFrom, FadeTo, FadeStart, FadeLength, FadeCurve, frame);

    public float StateGainAt(long frame) => Glide(StateFrom, StateTo, StateStart, StateLength, StateCurve, frame);

    public void StartFade(float to, long now, int frames, FadeCurve curve, FadeEnd end)
    {
        FadeFrom = FadeAt(now);
        FadeTo = to;
        FadeStart = now;
        FadeLength = frames;
        FadeCurve = curve;
        FadeEnd = end;
    }

    public void Clear()
    {
        Active = false;
        Instance = null!;
        Object = null!;
        Sound = null!;
        Data = [];
    }

    private static float Glide(float from, float to, long start, int length, FadeCurve curve, long frame)
    {
        if (length <= 0 || frame >= start + length)
            return to;
        var t = (float)(frame - start) / length;
        return from + ((to - from) * FadeCurves.Evaluate(curve, t));
    }
}
