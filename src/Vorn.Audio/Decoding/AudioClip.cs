namespace Vorn.Audio;

/// <summary>Decoded sound: interleaved float samples (one or two channels) at their own sample rate.</summary>
public sealed class AudioClip
{
    internal AudioClip(float[] samples, int channels, int sampleRate)
    {
        Data = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Data.Length / Channels;

    public double DurationSeconds => (double)Frames / SampleRate;

    public ReadOnlySpan<float> Samples => Data;

    internal float[] Data { get; }
}
