namespace Vorn.Engine;

/// <summary>
/// A sound output with no hardware: each frame it pulls, on the world's thread, exactly the frames that
/// the world's clock says have played since the stream opened (rounded down, never drifting), so under
/// a manual clock a mix is the same on every run. The sound itself goes nowhere.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    /// <summary>Frames pulled per call of the source at most.</summary>
    public const int ChunkFrames = 1024;

    private readonly float[] _buffer = new float[ChunkFrames * 2];
    private IAudioSource? _source;
    private double? _openedAt;
    private double? _lastClock;

    public bool IsOpen => _source is not null;

    public int SampleRate { get; private set; }

    /// <summary>Frames pulled from the source since the stream opened.</summary>
    public long FramesPulled { get; private set; }

    public bool Open(int sampleRate, IAudioSource source)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentNullException.ThrowIfNull(source);
        Close();
        SampleRate = sampleRate;
        _source = source;
        FramesPulled = 0;
        // Time counts from this frame's clock reading (the next frame's, before the first frame).
        _openedAt = _lastClock;
        return true;
    }

    public void Close()
    {
        _source = null;
        SampleRate = 0;
    }

    public void Advance(double clockSeconds)
    {
        _lastClock = clockSeconds;
        if (_source is not { } source)
            return;
        _openedAt ??= clockSeconds;
        // A millionth of a frame of slack, so that a clock summed from steps lands on whole frames.
        var due = (long)Math.Floor((clockSeconds - _openedAt.Value) * SampleRate + 1e-6) - FramesPulled;
        while (due > 0 && ReferenceEquals(_source, source))
        {
            var frames = (int)Math.Min(due, ChunkFrames);
            source.Render(_buffer.AsSpan(0, frames * 2));
            FramesPulled += frames;
            due -= frames;
        }
    }

    public void Dispose() => Close();
}
