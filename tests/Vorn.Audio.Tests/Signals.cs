/*
 * Generates mono test signals, packs samples into in-memory WAV files, and measures sample arrays
 * so a test can check level or pitch. Everything is static and keeps no state, so calls may come
 * in any order. The usual path is a generated array into the WAV writer, and later an interleaved
 * stereo result through the channel cutter into a level, frequency or tone measurement. The
 * frequency and tone measurements read their input as a single channel, so stereo has to be split
 * first.
 */
using System.Buffers.Binary;

namespace Vorn.Audio.Tests;

/// <summary>Makes test sounds as WAV bytes and measures rendered output.</summary>
public static class Signals
{
    public enum Encoding
    {
        Pcm16,
        Pcm24,
        Float32,
    }

    public static float[] Sine(double frequency, double seconds, int rate = 48_000, float amplitude = 0.5f)
    {
        // Rounding keeps a product that lands a hair under a whole number from losing its last
        // sample.
        var samples = new float[(int)Math.Round(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / rate);
        return samples;
    }

    public static float[] Constant(float value, double seconds, int rate = 48_000) =>
        Enumerable.Repeat(value, (int)Math.Round(seconds * rate)).ToArray();

    /// <summary>A WAV file of interleaved samples.</summary>
    public static byte[] Wav(float[] samples, int rate = 48_000, int channels = 1, Encoding encoding = Encoding.Pcm16)
    {
        var bytesPerSample = encoding switch { Encoding.Pcm16 => 2, Encoding.Pcm24 => 3, _ => 4 };
        var data = samples.Length * bytesPerSample;
        // The header takes 44 bytes: 12 for RIFF and WAVE, 24 for the fmt chunk, 8 for the data
        // chunk's name and size.
        var file = new byte[44 + data];
        var h = file.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own 8 leading bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], (short)(encoding == Encoding.Float32 ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        // Bytes per second: 48000 Hz stereo Pcm16 gives 192000, with 4 bytes per frame in the next
        // field.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], (short)(bytesPerSample * 8));
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            var at = h[(44 + (i * bytesPerSample))..];
            switch (encoding)
            {
                case Encoding.Pcm16:
                    // Scaling by 32768 maps -1.0 exactly to -32768; 1.0 would overflow a short, so
                    // the clamp brings it to 32767.
                    BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Clamp(Math.Round(samples[i] * 32768.0), short.MinValue, short.MaxValue));
                    break;
                case Encoding.Pcm24:
                    var v = (int)Math.Clamp(Math.Round(samples[i] * 8388608.0), -8388608, 8388607);
                    // The low three bytes, least significant first, keep the sign in two's
                    // complement: -1 becomes FF FF FF.
                    at[0] = (byte)v;
                    at[1] = (byte)(v >> 8);
                    at[2] = (byte)(v >> 16);
                    break;
                default:
                    // Floats are written unclamped, so values beyond 1.0 survive.
                    BinaryPrimitives.WriteSingleLittleEndian(at, samples[i]);
                    break;
            }
        }
        return file;
    }

    /// <summary>One channel (0 left, 1 right) of interleaved stereo, frames [from, to).</summary>
    public static float[] Channel(float[] stereo, int channel, int from = 0, int to = -1)
    {
        // A negative end means all frames, two values each. With channel 1 and frames [1, 3),
        // indexes 3 and 5 are read.
        to = to < 0 ? stereo.Length / 2 : to;
        var result = new float[to - from];
        for (var i = from; i < to; i++)
            result[i - from] = stereo[(i * 2) + channel];
        return result;
    }

    /// <summary>One channel of interleaved stereo at 48 kHz, between two times in seconds.</summary>
    public static float[] Seconds(float[] stereo, int channel, double from, double to) =>
        Channel(stereo, channel, (int)(from * 48_000), (int)(to * 48_000));

    /// <summary>The level of one channel of interleaved stereo at 48 kHz between two times in seconds.</summary>
    public static double Rms(float[] stereo, int channel, double from, double to) => Rms(Seconds(stereo, channel, from, to));

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples)
            sum += s * s;
        // An empty span yields 0 instead of dividing by zero. A sine of amplitude 0.5 over whole
        // periods gives about 0.354.
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Frequency from the count of upward zero crossings.</summary>
    public static double Frequency(float[] samples, int rate = 48_000)
    {
        int first = -1, last = -1, crossings = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                // The first crossing only opens the span; each later one closes a full period.
                // Crossings at 100, 200 and 300 count 2 periods over 200 samples, so 480 Hz at
                // 48000.
                if (first < 0)
                    first = i;
                else
                    crossings++;
                last = i;
            }
        }
        return crossings == 0 ? 0 : crossings * (double)rate / (last - first);
    }

    /// <summary>Amplitude of one frequency (Goertzel), 1.0 for a full-scale sine.</summary>
    public static double Tone(float[] samples, double frequency, int rate = 48_000)
    {
        var k = 2 * Math.Cos(2 * Math.PI * frequency / rate);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s = x + (k * s1) - s2;
            s2 = s1;
            s1 = s;
        }
        // The last two filter states alone give the squared magnitude at this frequency.
        var power = (s1 * s1) + (s2 * s2) - (k * s1 * s2);
        // Rounding can push the power just below zero, which would make the root NaN. A matching
        // sine of amplitude A over N samples in whole periods has magnitude A * N / 2, so this
        // scaling returns A.
        return 2 * Math.Sqrt(Math.Max(0, power)) / samples.Length;
    }
}
