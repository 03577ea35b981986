namespace Vorn.Audio;

/// <summary>
/// Drives the mixer without a sound card: each <see cref="AdvanceTo"/> renders the frames up to a
/// point in the game's time, on the calling thread. With a manual clock the output is the same, bit
/// for bit, on every run. The frames go to <paramref name="recorder"/> when one is given.
/// </summary>
public sealed class NullAudioDevice(AudioEngine engine, WavWriter? recorder = null)
{
    private readonly float[] _buffer = new float[AudioEngine.BlockFrames * 2 * 4];

    /// <summary>Frames rendered so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Renders up to <paramref name="seconds"/> of game time since the device started (never backwards).</summary>
    public void AdvanceTo(double seconds)
    {
        if (!double.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a time must be finite");
        var target = (long)Math.Round(seconds * AudioEngine.SampleRate);
        while (Frames < target)
        {
            var frames = (int)Math.Min(target - Frames, _buffer.Length / 2);
            var span = _buffer.AsSpan(0, frames * 2);
            engine.Render(span);
            recorder?.Write(span);
            Frames += frames;
        }
    }
}
