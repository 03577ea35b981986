using System.Buffers.Binary;

namespace Vorn.Engine;

public enum AudioEncoding
{
    Unknown,
    Wav,
    Mp3,
    Ogg,
}

/// <summary>
/// A sound kept in its encoded form for the sound engine to play. For WAV (PCM or IEEE float) the
/// format and length are read from the header; for MP3 and OGG only the encoding is known here, and
/// <see cref="Channels"/>, <see cref="Frequency"/> and <see cref="Length"/> stay 0.
/// </summary>
public sealed class AudioClip : EngineAsset
{
    private byte[] _encoded;

    private AudioClip(string name, byte[] encoded, AudioEncoding encoding) : base(name)
    {
        _encoded = encoded;
        Encoding = encoding;
    }

    public AudioEncoding Encoding { get; }

    public int Channels { get; private set; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; private set; }

    public int BitsPerSample { get; private set; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long Samples { get; private set; }

    /// <summary>Seconds.</summary>
    public double Length => Frequency == 0 ? 0 : (double)Samples / Frequency;

    public ReadOnlyMemory<byte> EncodedBytes
    {
        get
        {
            ThrowIfDestroyed();
            return _encoded;
        }
    }

    /// <summary>Recognises the encoding by its first bytes; throws <see cref="InvalidDataException"/> for a broken WAV header.</summary>
    public static AudioClip FromEncoded(string name, byte[] encoded)
    {
        var span = encoded.AsSpan();
        if (span.Length >= 12 && span.StartsWith("RIFF"u8) && span[8..12].SequenceEqual("WAVE"u8))
        {
            var clip = new AudioClip(name, encoded, AudioEncoding.Wav);
            clip.ReadWavHeader(span);
            return clip;
        }
        var encoding = span.StartsWith("OggS"u8) ? AudioEncoding.Ogg
            : span.StartsWith("ID3"u8) || (span.Length >= 2 && span[0] == 0xFF && (span[1] & 0xE0) == 0xE0) ? AudioEncoding.Mp3
            : AudioEncoding.Unknown;
        return new AudioClip(name, encoded, encoding);
    }

    protected override void OnDestroy() => _encoded = [];

    private void ReadWavHeader(ReadOnlySpan<byte> file)
    {
        var formatFound = false;
        var blockAlign = 0;
        var at = 12;
        while (file.Length - at >= 8)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            var body = at + 8;
            // Streaming recorders often leave the data size unset; the data then runs to the end of the file.
            if (id.SequenceEqual("data"u8))
                size = Math.Min(size, (uint)(file.Length - body));
            if (size > (uint)(file.Length - body))
                throw new InvalidDataException("WAV chunk '" + System.Text.Encoding.ASCII.GetString(id) + "' runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw new InvalidDataException("WAV format chunk is too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                if (format is not (1 or 3 or 0xFFFE))
                    throw new InvalidDataException("WAV format " + format + " is not PCM or IEEE float");
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                Frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file[(body + 4)..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 12)..]);
                BitsPerSample = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                if (Channels == 0 || Frequency == 0 || blockAlign == 0 || BitsPerSample == 0)
                    throw new InvalidDataException("WAV format chunk has a zero channel count, rate, block size or sample size");
                formatFound = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!formatFound)
                    throw new InvalidDataException("WAV data chunk comes before the format chunk");
                Samples = size / blockAlign;
                return;
            }
            // Chunks are padded to an even size.
            at = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(formatFound ? "WAV file has no data chunk" : "WAV file has no format chunk");
    }
}
