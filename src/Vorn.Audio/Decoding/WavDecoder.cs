/*
 * Turns a WAV file held in memory into an AudioClip of interleaved float samples. Decode walks the
 * RIFF chunks in file order, keeping the fields of the format chunk until it meets the data chunk,
 * which it hands to DecodeSamples. Chunks with other ids are skipped, and malformed or unsupported
 * input ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Vorn.Audio;

/// <summary>RIFF WAVE: PCM 16 and 24 bit, IEEE float 32 bit (plain or extensible format), mono or stereo.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> file)
    {
        if (AudioDecoders.Detect(file) != AudioCodec.Wav)
            throw new InvalidDataException("not a RIFF WAVE file");
        // The chunks start after the 12-byte header: "RIFF", a size and "WAVE".
        var position = 12;
        ushort format = 0, channels = 0, bits = 0;
        var sampleRate = 0;
        var haveFormat = false;
        while (position + 8 <= file.Length)
        {
            var id = file.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(position + 4, 4));
            var body = position + 8;
            // Compared as unsigned before any cast, so a size above int.MaxValue is refused here
            // instead of turning negative in the slice.
            if (size > (uint)(file.Length - body))
                throw new InvalidDataException("WAV chunk '" + System.Text.Encoding.ASCII.GetString(id) + "' is truncated");
            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                    throw new InvalidDataException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    if (chunk.Length < 26)
                        throw new InvalidDataException("WAV extensible format chunk is too short");
                    // The extensible format keeps its real format code in the first two bytes of
                    // the sub-format GUID, at offset 24.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new InvalidDataException("WAV data chunk comes before its format chunk");
                // The first data chunk ends the walk; whatever follows it is not read.
                return DecodeSamples(chunk, format, channels, sampleRate, bits);
            }
            // Chunks are padded to even length and the size leaves the pad byte out: a body at 20
            // with size 5 puts the next header at 26.
            position = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("WAV file has no data chunk");
    }

    private static AudioClip DecodeSamples(ReadOnlySpan<byte> data, ushort format, int channels, int sampleRate, int bits)
    {
        AudioDecoders.CheckFormat(channels, sampleRate);
        var bytesPerSample = (format, bits) switch
        {
            (FormatPcm, 16) => 2,
            (FormatPcm, 24) => 3,
            (FormatFloat, 32) => 4,
            _ => throw new InvalidDataException("WAV format " + format + " with " + bits + " bits: only PCM 16/24 bit and float 32 bit are supported"),
        };
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames.
        var frames = data.Length / (bytesPerSample * channels);
        if (frames > AudioDecoders.MaxFrames)
            throw new InvalidDataException("WAV sound is longer than " + AudioDecoders.MaxFrames + " frames");
        // Uninitialized memory is enough because the loop writes each element.
        var samples = GC.AllocateUninitializedArray<float>(frames * channels);
        for (var i = 0; i < samples.Length; i++)
        {
            var at = data.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = bytesPerSample switch
            {
                2 => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                3 => ((at[0] << 8 | at[1] << 16 | at[2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadSingleLittleEndian(at),
            };
        }
        return new AudioClip(samples, channels, sampleRate);
    }
}
