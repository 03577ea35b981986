/*
 * Checks that rendering is repeatable to the last bit and that WavWriter's output can be decoded
 * again. Scene builds a fixture with a sound already posted but nothing rendered; Run plays it
 * through NullAudioDevice into a WAV in memory, while the splitting test renders two such scenes
 * directly. Comparisons are exact, without tolerance, so any state shared between fixtures or
 * dependence on call size would show.
 */
namespace Vorn.Audio.Tests;

/// <summary>The null device and the WAV writer: a run can be repeated exactly and listened to.</summary>
public sealed class OutputTests
{
    [Fact]
    public void Two_runs_with_the_same_calls_write_identical_bytes()
    {
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// 202 floats are 101 stereo frames. One second then takes 475 full calls and a last one of 50
    /// floats, which Math.Min cuts to fit, and the result must equal a single call for the whole
    /// second.
    /// </summary>
    [Fact]
    public void The_output_does_not_depend_on_how_the_frames_are_split()
    {
        using var small = Scene();
        using var large = Scene();
        var a = new float[48_000 * 2];
        var b = new float[48_000 * 2];
        for (var at = 0; at < a.Length; at += 202)
            small.Engine.Render(a.AsSpan(at, Math.Min(202, a.Length - at)));
        large.Engine.Render(b);
        Assert.Equal(a, b);
    }

    [Fact]
    public void The_wav_writer_writes_float_stereo_that_the_decoder_reads_back()
    {
        using var stream = new MemoryStream();
        float[] samples = [0.25f, -0.25f, 1f, -1f, 0.5f, 0f];
        using (var writer = new WavWriter(stream))
        {
            writer.Write(samples);
            Assert.Equal(3, writer.Frames);
        }
        // MemoryStream.ToArray works on a closed stream too, so it does not matter here whether
        // the writer closes it.
        var clip = WavDecoder.Decode(stream.ToArray());
        Assert.Equal((2, 48_000), (clip.Channels, clip.SampleRate));
        Assert.Equal(samples, clip.Samples.ToArray());
    }

    private static byte[] Run()
    {
        using var audio = Scene();
        using var stream = new MemoryStream();
        using (var writer = new WavWriter(stream))
        {
            var device = new NullAudioDevice(audio.Engine, writer);
            // AdvanceTo takes the absolute time, so frames count from 1 and the last reaches 1.0
            // s. Changes are made before the advance, so the one at frame 20 acts on audio after
            // 19/60 s.
            for (var frame = 1; frame <= 60; frame++)
            {
                if (frame == 20)
                    audio.Engine.SetParameter(AudioIds.FromName("Speed"), 70, AudioFixture.Emitter, 300, FadeCurve.Exp);
                if (frame == 40)
                    audio.Post("Play_Pick");
                device.AdvanceTo(frame / 60.0);
                audio.Engine.DeliverCallbacks();
            }
        }
        return stream.ToArray();
    }

    /// <summary>A positional tone, a random pick and a pitch curve: enough moving parts to show any difference.</summary>
    private static AudioFixture Scene()
    {
        // The caller disposes the result. Both tones state rates other than the 48,000 Hz output,
        // so resampling is part of what is compared.
        var audio = new AudioFixture();
        audio.AddFile("a.wav", Signals.Wav(Signals.Sine(440, 0.7), 44_100, 1, Signals.Encoding.Pcm24));
        audio.AddFile("b.wav", Signals.Wav(Signals.Sine(660, 0.3), 22_050));
        audio.Ready(new SoundBankSource
        {
            Name = "Scene",
            Sounds =
            [
                new SoundSource { Name = "A", File = "a.wav", Positional = true, LowPass = 3000, Parameters = [new MappingSource { Parameter = "Speed", Target = MappingTarget.Pitch, Points = [[0, 0], [100, 700]] }] },
                new SoundSource { Name = "B", File = "b.wav" },
            ],
            Containers = [new ContainerSource { Name = "Pick", Type = ContainerKind.Random, Children = ["A", "B"] }],
            Events = [new EventSource { Name = "Play_A", Actions = [new ActionSource { Type = EventActionKind.Play, Target = "A" }] }, new EventSource { Name = "Play_Pick", Actions = [new ActionSource { Type = EventActionKind.Play, Target = "Pick" }] }],
        });
        audio.Engine.RegisterObject(AudioFixture.Listener);
        audio.Engine.AddListener(AudioFixture.Listener);
        audio.Engine.SetPosition(AudioFixture.Emitter, new(3, 1, 2), new(0, 0, 1), new(0, 1, 0));
        // Posted last, so the listener and the emitter's position are in place before the first
        // block is rendered.
        audio.Post("Play_A");
        return audio;
    }
}
