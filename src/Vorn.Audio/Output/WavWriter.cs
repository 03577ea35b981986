/*
 * Streams float samples to a WAV file whose length is not known in advance. The constructor writes
 * a header with zero sizes to reserve its place, Write appends samples and counts their bytes, and
 * Dispose goes back to write the header again with the final count. Until Dispose has run, the
 * header describes an empty file.
 */
using System.Buffers.Binary;

namespace Vorn.Audio;

/// <summary>
/// Writes sound as a WAV file of IEEE float 32-bit samples (the mix: stereo at 48 kHz), so what was
/// rendered can be listened to and compared byte for byte. The sizes in the header are filled in on
/// dispose.
/// </summary>
public sealed class WavWriter : IDisposable
{
    /// <summary>
    /// 12 bytes for the RIFF and WAVE tags and size, 26 for the format chunk, 12 for the fact chunk
    /// and 8 to open the data chunk.
    /// </summary>
    private const int HeaderSize = 58;
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly byte[] _buffer = new byte[4096 * 4];
    private readonly int _channels;
    private readonly int _sampleRate;
    private long _dataBytes;

    public WavWriter(Stream stream, bool ownsStream = false, int channels = 2, int sampleRate = AudioEngine.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, AudioDecoders.MinSampleRate);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, AudioDecoders.MaxSampleRate);
        _channels = channels;
        _sampleRate = sampleRate;
        if (!stream.CanSeek || !stream.CanWrite)
            throw new ArgumentException("the WAV writer needs a writable, seekable stream to fill in its sizes", nameof(stream));
        _stream = stream;
        _ownsStream = ownsStream;
        // Written at the stream's current position, while Dispose rewrites it at 0, so the stream
        // has to be handed over at its start.
        WriteHeader();
    }

    public static WavWriter Create(string path) => new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), ownsStream: true);

    /// <summary>Frames written so far.</summary>
    public long Frames => _dataBytes / (4 * _channels);

    /// <summary>Appends interleaved samples (left, right, left, … for stereo).</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        // Converts through a fixed buffer of 4096 samples: 10000 samples go out as 4096, 4096 and
        // 1808. Bytes are little-endian on any machine, as the format requires.
        while (!interleaved.IsEmpty)
        {
            var count = Math.Min(interleaved.Length, _buffer.Length / 4);
            for (var i = 0; i < count; i++)
                BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(i * 4), interleaved[i]);
            _stream.Write(_buffer, 0, count * 4);
            _dataBytes += count * 4;
            interleaved = interleaved[count..];
        }
    }

    public void Dispose()
    {
        var end = _stream.Position;
        _stream.Position = 0;
        WriteHeader();
        // Back to the end, so a caller who keeps the stream goes on after the sound data.
        _stream.Position = end;
        _stream.Flush();
        if (_ownsStream)
            _stream.Dispose();
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderSize];
        // The format's sizes are 32-bit. Capping the data size leaves room for the header bytes
        // added below, so the sum cannot wrap round.
        var data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderSize);
        "RIFF"u8.CopyTo(h);
        // Leaves out the 8 bytes of the tag and of this size. One second of stereo at 48 kHz has
        // 384000 data bytes, so this is 384050.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderSize - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 18);
        // Format 3 is IEEE float.
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)_channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)_sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(_sampleRate * 4 * _channels));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(4 * _channels));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 32);
        // No extension follows; this field is why the format chunk has 18 bytes and not 16.
        BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0);
        "fact"u8.CopyTo(h[38..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[42..], 4);
        // Samples per channel: 384000 bytes of stereo make 48000.
        BinaryPrimitives.WriteUInt32LittleEndian(h[46..], data / (uint)(4 * _channels));
        "data"u8.CopyTo(h[50..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[54..], data);
        _stream.Write(h);
    }
}
