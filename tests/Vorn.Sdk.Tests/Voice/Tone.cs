using System.Buffers.Binary;

namespace Vorn.Sdk.Tests.Voice;

/// <summary>The pitch (from the rising zero crossings) and the peak of a 16 kHz mono 16-bit voice file's samples.</summary>
internal readonly record struct Tone(double Hz, double Peak)
{
    public static Tone Of(byte[] wav)
    {
        var samples = new double[(wav.Length - 44) / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)) / (double)short.MaxValue;
        var rising = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
                rising++;
        }
        return new Tone(rising * 16_000.0 / samples.Length, samples.Max(Math.Abs));
    }
}
