/*
 * Decodes a whole Ogg Vorbis file from memory into one interleaved float array. The format is
 * checked first, then samples are read into a buffer that grows up to the shared frame limit and
 * is finally cut to what was read. NVorbis needs a seekable stream, which the nested class
 * provides over the caller's memory. The listed decoding failures surface as InvalidDataException.
 */
using NVorbis;

namespace Vorn.Audio;

/// <summary>Ogg Vorbis through NVorbis: the first logical stream, mono or stereo.</summary>
public static class OggDecoder
{
    public static AudioClip Decode(ReadOnlyMemory<byte> file)
    {
        try
        {
            using var stream = new ReadOnlyMemoryStream(file);
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            AudioDecoders.CheckFormat(reader.Channels, reader.SampleRate);
            // Leaves decoded peaks beyond ±1 as they are instead of clamping them.
            reader.ClipSamples = false;
            var channels = reader.Channels;
            var expected = reader.TotalSamples;
            // The reported length is per channel, so 1,000 stereo frames need 2,000 floats. It is
            // only a hint: when it is not positive or exceeds the limit, the buffer starts at
            // 48,000 frames.
            var capacity = expected is > 0 and <= AudioDecoders.MaxFrames ? (int)expected * channels : 48_000 * channels;
            var samples = new float[capacity];
            var count = 0;
            while (true)
            {
                // A full buffer does not prove the end, which only a read of zero shows, so even
                // an exact length hint leads to one more growth.
                if (count == samples.Length)
                {
                    if (samples.Length >= AudioDecoders.MaxFrames * channels)
                        throw new InvalidDataException("Ogg sound is longer than " + AudioDecoders.MaxFrames + " frames");
                    Array.Resize(ref samples, Math.Min(samples.Length * 2, AudioDecoders.MaxFrames * channels));
                }
                var read = reader.ReadSamples(samples, count, samples.Length - count);
                if (read <= 0)
                    break;
                count += read;
            }
            // Drops an incomplete last frame, so the array length stays a multiple of the channel
            // count.
            count -= count % channels;
            if (count != samples.Length)
                Array.Resize(ref samples, count);
            return new AudioClip(samples, channels, reader.SampleRate);
        }
        catch (InvalidDataException)
        {
            // The format and length errors thrown above already say what is wrong, so they pass
            // unwrapped.
            throw;
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException or IOException)
        {
            throw new InvalidDataException("Ogg Vorbis data is damaged: " + exception.Message, exception);
        }
    }

    /// <summary>A read-only seekable stream over bytes the bank already holds, so nothing is copied.</summary>
    private sealed class ReadOnlyMemoryStream(ReadOnlyMemory<byte> bytes) : Stream
    {
        private int _position;

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => bytes.Length;

        public override long Position
        {
            get => _position;
            // Clamping keeps the position within 0 and the length, which the slice in Read relies
            // on. With 100 bytes, seeking to 110 lands on 100, where the next read returns 0.
            set => _position = (int)Math.Clamp(value, 0, bytes.Length);
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = Math.Min(buffer.Length, bytes.Length - _position);
            bytes.Span.Slice(_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            Position = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => _position + offset,
                _ => bytes.Length + offset,
            };
            return _position;
        }

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
