/*
 * Checks the decoders against signals whose content is known: WAV data made in memory and an Ogg
 * Vorbis fixture. Good input is compared by format, samples or frequency, and damaged input must
 * end in InvalidDataException.
 */
namespace Vorn.Audio.Tests;

public sealed class DecoderTests
{
    /// <summary>
    /// The last value is the allowed error: one step of the integer format, and none for floats,
    /// which are stored as they are.
    /// </summary>
    [Theory]
    [InlineData(Signals.Encoding.Pcm16, 1, 1.0 / 32768)]
    [InlineData(Signals.Encoding.Pcm24, 1, 1.0 / 8388608)]
    [InlineData(Signals.Encoding.Float32, 1, 0.0)]
    [InlineData(Signals.Encoding.Pcm16, 2, 1.0 / 32768)]
    [InlineData(Signals.Encoding.Pcm24, 2, 1.0 / 8388608)]
    public void Wav_decodes_each_encoding_to_its_samples(Signals.Encoding encoding, int channels, double precision)
    {
        float[] samples = [0f, 0.5f, -0.5f, 0.999f, -1f, 0.123456f];
        var clip = WavDecoder.Decode(Signals.Wav(samples, 44_100, channels, encoding));

        // Samples are interleaved, so six values make six mono frames or three stereo frames.
        Assert.Equal((channels, 44_100, samples.Length / channels), (clip.Channels, clip.SampleRate, clip.Frames));
        for (var i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], clip.Samples[i], precision);
    }

    [Theory]
    [InlineData("truncated data")]
    [InlineData("eight bits")]
    [InlineData("five channels")]
    [InlineData("no data chunk")]
    [InlineData("not riff")]
    public void Wav_refuses_what_it_cannot_play(string fault)
    {
        // The edits use the standard 44-byte WAV header: channels at offset 22, bits per sample at
        // 34, and the data chunk from 36.
        var wav = Signals.Wav(Signals.Sine(440, 0.01));
        switch (fault)
        {
            case "truncated data":
                wav = wav[..^10];
                break;
            case "eight bits":
                wav[34] = 8;
                break;
            case "five channels":
                wav[22] = 5;
                break;
            case "no data chunk":
                wav = wav[..36];
                break;
            case "not riff":
                wav[0] = (byte)'X';
                break;
        }
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(wav));
    }

    [Fact]
    public void Ogg_vorbis_decodes_the_fixture_tone()
    {
        // Fixtures/tone440.ogg: 0.5 s of a 440 Hz sine at half scale, mono 48 kHz (docs/audio.md says how it was made).
        var clip = AudioDecoders.Decode(AudioCodec.OggVorbis, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone440.ogg")));

        Assert.Equal((1, 48_000), (clip.Channels, clip.SampleRate));
        Assert.Equal(0.5, clip.DurationSeconds, 0.01);
        // Frames 2400 to 21,600 are 0.05 s to 0.45 s, which leaves out both edges of the tone.
        var middle = clip.Samples[2400..21600].ToArray();
        Assert.Equal(440, Signals.Frequency(middle), 1.0);
        // A sine's RMS is its peak divided by the square root of 2, here about 0.354.
        Assert.Equal(0.5 / Math.Sqrt(2), Signals.Rms(middle), 0.02);
    }

    [Fact]
    public void Damaged_ogg_is_reported_as_invalid_data()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone440.ogg"));
        // The first 200 bytes keep the start of the file but not the whole stream, so decoding
        // begins on a plausible Ogg file and then fails.
        Assert.Throws<InvalidDataException>(() => AudioDecoders.Decode(AudioCodec.OggVorbis, bytes.AsMemory(0, 200)));
    }
}
