namespace Vorn.Audio;

/// <summary>The kinds of encoded sound a bank can carry.</summary>
public enum AudioCodec : byte
{
    Wav = 1,
    OggVorbis = 2,
}

/// <summary>Decodes encoded sound by its codec, within the limits every decoder keeps.</summary>
public static class AudioDecoders
{
    /// <summary>Longest sound a bank may carry, per channel: ten minutes at 48 kHz.</summary>
    public const int MaxFrames = 10 * 60 * 48_000;

    public const int MinSampleRate = 8_000;

    public const int MaxSampleRate = 192_000;

    /// <summary>The codec that the bytes start like, or null when they are neither WAV nor Ogg.</summary>
    public static AudioCodec? Detect(ReadOnlySpan<byte> encoded)
    {
        if (encoded.Length >= 12 && encoded[..4].SequenceEqual("RIFF"u8) && encoded[8..12].SequenceEqual("WAVE"u8))
            return AudioCodec.Wav;
        if (encoded.Length >= 4 && encoded[..4].SequenceEqual("OggS"u8))
            return AudioCodec.OggVorbis;
        return null;
    }

    /// <summary>Decodes the bytes; throws <see cref="InvalidDataException"/> saying what is wrong with them.</summary>
    public static AudioClip Decode(AudioCodec codec, ReadOnlyMemory<byte> encoded) => codec switch
    {
        AudioCodec.Wav => WavDecoder.Decode(encoded.Span),
        AudioCodec.OggVorbis => OggDecoder.Decode(encoded),
        _ => throw new InvalidDataException("unknown codec " + (int)codec),
    };

    internal static void CheckFormat(int channels, int sampleRate)
    {
        if (channels is not (1 or 2))
            throw new InvalidDataException(channels + " channels: only mono and stereo sound is supported");
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new InvalidDataException("sample rate " + sampleRate + " Hz is outside " + MinSampleRate + ".." + MaxSampleRate);
    }
}
