using System.Buffers.Binary;

namespace Vorn.Sdk.Voice;

/// <summary>
/// The voice files of the desktop stand-in: PCM WAV. It writes 16 kHz mono 16-bit recordings and
/// reads the duration of any PCM WAV file.
/// </summary>
internal static class VoiceWav
{
    public const int SampleRate = 16_000;

    /// <summary>The generated recording: a sine of this pitch at a quarter of full scale.</summary>
    public const double ToneHz = 440;
    public const double ToneAmplitude = 0.25;

    /// <summary>The tone rises from and falls to nothing over this long, so it starts and ends without a click.</summary>
    public const int ToneFadeMilliseconds = 10;

    private const int HeaderBytes = 44;
    private const int BytesPerSample = 2;

    /// <summary>
    /// A complete file of <paramref name="milliseconds"/> of the recording tone: what the stand-in
    /// records, since no layer offers a sound input to capture from.
    /// </summary>
    public static byte[] Tone(int milliseconds)
    {
        var samples = (int)((long)milliseconds * SampleRate / 1000);
        var bytes = Header(samples);
        var fade = ToneFadeMilliseconds * SampleRate / 1000;
        for (var i = 0; i < samples; i++)
        {
            var envelope = Math.Min(1.0, Math.Min(i, samples - 1 - i) / (double)fade);
            var value = ToneAmplitude * envelope * Math.Sin(2 * Math.PI * ToneHz * i / SampleRate);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(HeaderBytes + i * BytesPerSample), (short)Math.Round(value * short.MaxValue));
        }
        return bytes;
    }

    /// <summary>A complete file of <paramref name="samples"/> zero samples, to be filled in.</summary>
    private static byte[] Header(int samples)
    {
        var dataBytes = samples * BytesPerSample;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderBytes - 8 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * BytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], BytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 8 * BytesPerSample);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        return bytes;
    }

    /// <summary>
    /// The duration of a PCM WAV file in milliseconds; false when the bytes are not one. A data chunk
    /// that claims more than the file holds counts only the bytes that are there.
    /// </summary>
    public static bool TryReadDuration(ReadOnlySpan<byte> file, out int milliseconds)
    {
        milliseconds = 0;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            return false;
        var byteRate = 0;
        for (var at = 12; at + 8 <= file.Length;)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            var body = file[(at + 8)..];
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body.Length < 16 || !TryReadByteRate(body, out byteRate))
                    return false;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0)
                    return false;
                var dataBytes = Math.Min(size, (uint)body.Length);
                milliseconds = (int)(dataBytes * 1000L / byteRate);
                return true;
            }
            // Chunks are padded to an even length.
            var next = at + 8L + size + (size & 1);
            if (next > file.Length)
                return false;
            at = (int)next;
        }
        return false;
    }

    private static bool TryReadByteRate(ReadOnlySpan<byte> format, out int byteRate)
    {
        var encoding = BinaryPrimitives.ReadInt16LittleEndian(format);
        var channels = BinaryPrimitives.ReadInt16LittleEndian(format[2..]);
        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(format[4..]);
        byteRate = BinaryPrimitives.ReadInt32LittleEndian(format[8..]);
        var blockAlign = BinaryPrimitives.ReadInt16LittleEndian(format[12..]);
        return encoding == 1 && channels is >= 1 and <= 8 && sampleRate > 0 && blockAlign > 0
            && byteRate == (long)sampleRate * blockAlign;
    }
}
