/*
 * Plays small synthetic sounds through the engine and measures frequency and level in the rendered
 * mix. A test fills an AudioFixture with WAV data and a bank, sets parameters, switches or
 * positions, posts an event, and then renders; Render advances the engine, so consecutive calls
 * continue the same time line. At 48,000 Hz, 4800 frames are 100 ms, and offsets given to
 * Signals.Channel skip the start-up or transition. Source tones have amplitude 0.5, which makes
 * 0.5/√2 (about 0.354) the reference level, and PositionalFixture adds the listener that
 * positional tests need.
 */
namespace Vorn.Audio.Tests;

/// <summary>Listening tests: what an event plays, measured on the rendered mix.</summary>
public sealed class PlaybackTests
{
    /// <summary>
    /// Pitch is in cents: 1200 doubles 440 Hz to 880 and -1200 halves it to 220. The rows with
    /// pitch 0 show that a source rate of 22,050 Hz is converted without changing the tone.
    /// </summary>
    [Theory]
    [InlineData(48_000, 0f, 440.0)]
    [InlineData(22_050, 0f, 440.0)]
    [InlineData(44_100, 1200f, 880.0)]
    [InlineData(48_000, -1200f, 220.0)]
    public void An_event_plays_its_tone_at_its_rate_and_pitch(int rate, float pitch, double heard)
    {
        using var audio = new AudioFixture();
        audio.AddFile("tone.wav", Signals.Wav(Signals.Sine(440, 1.0, rate), rate));
        audio.Ready(AudioFixture.SoundsBank("Tones", new SoundSource { Name = "Tone", File = "tone.wav", Pitch = pitch }));

        Assert.NotEqual(0u, audio.Post("Play_Tone"));
        var mix = audio.Render(0.3);

        var left = Signals.Channel(mix, 0, 1000);
        Assert.Equal(heard, Signals.Frequency(left), 1.0);
        Assert.Equal(0.5 / Math.Sqrt(2), Signals.Rms(left), 0.01);
        // Compared sample by sample: a mono sound that is not positional goes to both sides
        // identically.
        Assert.Equal(left, Signals.Channel(mix, 1, 1000));
    }

    [Fact]
    public void A_stop_with_a_fade_decays_over_the_fade_and_then_is_silent()
    {
        // The tone lasts 2 s, far beyond the fade, so the silence at the end comes from the stop
        // and not from the end of the sound.
        using var audio = AudioFixture.Tone(2.0);
        var id = audio.Post("Play_Tone");
        audio.Render(0.1);

        Assert.Equal(AudioResult.Success, audio.Engine.StopPlayingId(id, 500, FadeCurve.Linear));
        var left = Signals.Channel(audio.Render(0.7), 0);

        // A linear fade: the level of each 100 ms window falls by about a fifth of the start.
        var full = 0.5 / Math.Sqrt(2);
        for (var window = 0; window < 5; window++)
        {
            var rms = Signals.Rms(left.AsSpan(window * 4800, 4800));
            // A window's level is taken at its middle: the first expects 0.9 of full level and the
            // last 0.1.
            var expected = full * (1 - ((window + 0.5) / 5));
            Assert.InRange(rms, expected - 0.02, expected + 0.02);
        }
        // The fade ends at frame 24,000 (500 ms); one block more is allowed before the output must
        // be exactly zero.
        Assert.Equal(0, Signals.Rms(left.AsSpan(24_000 + AudioEngine.BlockFrames)));
    }

    /// <summary>
    /// The curve runs from 0 dB to -6.0206 dB, which is half the amplitude. At 50 it gives -3.01
    /// dB, a ratio of 0.7071, which shows that points are interpolated in decibels; interpolating
    /// amplitude would give 0.75.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.5)]
    [InlineData(50f, 0.7071)]
    [InlineData(0f, 1.0)]
    public void A_parameter_scales_the_amplitude_as_its_curve_says(float value, double ratio)
    {
        using var audio = AudioFixture.Tone(1.0, new SoundSource
        {
            Parameters = [new MappingSource { Parameter = "Speed", Target = MappingTarget.Volume, Points = [[0, 0], [100, -6.0206f]] }],
        });
        // Bypassing interpolation before the post puts the parameter at its value from the first
        // block, so no glide enters the measurement.
        Assert.Equal(AudioResult.Success, audio.Engine.SetParameter(AudioIds.FromName("Speed"), value, AudioFixture.Emitter, bypassInterpolation: true));
        audio.Post("Play_Tone");

        var left = Signals.Channel(audio.Render(0.3), 0, 1000);
        Assert.Equal(0.5 / Math.Sqrt(2) * ratio, Signals.Rms(left), 0.005);
    }

    /// <summary>
    /// Speed 0 sets the cutoff to 20,000 Hz, where both tones must pass nearly unchanged. Speed 100
    /// sets it to 1000 Hz, where 200 Hz keeps at least 95 % and 8000 Hz only 5 to 20 %.
    /// </summary>
    [Theory]
    [InlineData(200.0, 0f, 0.99, 1.01)]
    [InlineData(8000.0, 0f, 0.99, 1.01)]
    [InlineData(200.0, 100f, 0.95, 1.01)]
    [InlineData(8000.0, 100f, 0.05, 0.2)]
    public void A_parameter_drives_the_low_pass_filter(double frequency, float speed, double least, double most)
    {
        using var audio = new AudioFixture();
        audio.AddFile("tone.wav", Signals.Wav(Signals.Sine(frequency, 1.0)));
        audio.Ready(AudioFixture.SoundsBank("Tones", new SoundSource
        {
            Name = "Tone",
            File = "tone.wav",
            Parameters = [new MappingSource { Parameter = "Speed", Target = MappingTarget.LowPass, Points = [[0, 20_000], [100, 1000]] }],
        }));
        audio.Engine.SetParameter(AudioIds.FromName("Speed"), speed, AudioFixture.Emitter, bypassInterpolation: true);
        audio.Post("Play_Tone");

        // Skips 2000 frames so the filter has settled, then divides by the source amplitude of 0.5
        // to get the fraction kept.
        var kept = Signals.Tone(Signals.Channel(audio.Render(0.3), 0, 2000), frequency) / 0.5;
        Assert.InRange(kept, least, most);
    }

    [Fact]
    public void A_parameter_glides_over_its_duration()
    {
        using var audio = AudioFixture.Tone(2.0, new SoundSource
        {
            Parameters = [new MappingSource { Parameter = "Speed", Target = MappingTarget.Volume, Points = [[0, 0], [100, -6.0206f]] }],
        });
        audio.Post("Play_Tone");
        audio.Render(0.1);
        audio.Engine.SetParameter(AudioIds.FromName("Speed"), 100, AudioFixture.Emitter, 400, FadeCurve.Linear);

        // Windows of 50 ms around 0, 200 and 450 ms: the parameter near 0, 50 and 100.
        var left = Signals.Channel(audio.Render(0.6), 0);
        var full = 0.5 / Math.Sqrt(2);
        // In these first 25 ms the parameter climbs only to 6.25, or -0.38 dB, which stays within
        // the tolerance.
        Assert.Equal(full, Signals.Rms(left.AsSpan(0, 1200)), 0.01);
        // Frames 9000 to 10,200 are centred on 200 ms, halfway through the glide: 50 on the curve,
        // -3.01 dB, a factor of √0.5.
        Assert.Equal(full * Math.Sqrt(0.5), Signals.Rms(left.AsSpan(9000, 1200)), 0.01);
        // The glide is over at frame 19,200, so this window sees the final value, half the
        // amplitude.
        Assert.Equal(full * 0.5, Signals.Rms(left.AsSpan(20_400, 2400)), 0.005);
    }

    /// <summary>
    /// The first post comes before any SetSwitch call and must give the grass tone, so the group's
    /// starting value is tested along with the change to stone.
    /// </summary>
    [Fact]
    public void A_switch_container_plays_the_child_of_the_objects_switch()
    {
        using var audio = new AudioFixture();
        audio.AddFile("grass.wav", Signals.Wav(Signals.Sine(440, 0.5)));
        audio.AddFile("stone.wav", Signals.Wav(Signals.Sine(880, 0.5)));
        var bank = new SoundBankSource
        {
            Name = "Steps",
            Sounds = [new SoundSource { Name = "Step_Grass", File = "grass.wav" }, new SoundSource { Name = "Step_Stone", File = "stone.wav" }],
            Containers = [new ContainerSource { Name = "Footstep", Type = ContainerKind.Switch, SwitchGroup = "Surface", Cases = { ["Grass"] = "Step_Grass", ["Stone"] = "Step_Stone" } }],
            Events = [new EventSource { Name = "Play_Footstep", Actions = [new ActionSource { Type = EventActionKind.Play, Target = "Footstep" }] }],
        };
        audio.Ready(bank);

        audio.Post("Play_Footstep");
        Assert.Equal(440, Signals.Frequency(Signals.Channel(audio.Render(0.2), 0, 500)), 1.0);
        // Lets the 0.5 s grass sound run out. Otherwise it would still be in the mix when the
        // stone tone is measured.
        audio.Render(0.4);

        Assert.Equal(AudioResult.Success, audio.Engine.SetSwitch(AudioIds.FromName("Surface"), AudioIds.FromName("Stone"), AudioFixture.Emitter));
        audio.Post("Play_Footstep");
        Assert.Equal(880, Signals.Frequency(Signals.Channel(audio.Render(0.2), 0, 500)), 1.0);
    }

    /// <summary>
    /// The second value is the channel index: 1 is right, for an emitter at +x, and 0 is left. An
    /// emitter fully to one side plays there at full level, and the other side stays below 0.001.
    /// </summary>
    [Theory]
    [InlineData(5f, 1)]
    [InlineData(-5f, 0)]
    public void A_positional_emitter_is_louder_on_its_side_of_the_listener(float x, int louder)
    {
        using var audio = PositionalFixture(null);
        audio.Engine.SetPosition(AudioFixture.Emitter, new(x, 0, 0), new(0, 0, 1), new(0, 1, 0));
        audio.Post("Play_Tone");

        var mix = audio.Render(0.2);
        var side = Signals.Rms(Signals.Channel(mix, louder, 500));
        var other = Signals.Rms(Signals.Channel(mix, 1 - louder, 500));
        Assert.Equal(0.5 / Math.Sqrt(2), side, 0.01);
        Assert.True(other < 0.001, "the far side has " + other);
    }

    /// <summary>
    /// The emitter stays at +x, which would be fully right for the default facing of +z. Only the
    /// listener's new direction can bring both channels to the same level.
    /// </summary>
    [Fact]
    public void Turning_the_listener_turns_the_pan()
    {
        using var audio = PositionalFixture(null);
        audio.Engine.SetPosition(AudioFixture.Emitter, new(5, 0, 0), new(0, 0, 1), new(0, 1, 0));
        // Facing +x, the emitter is ahead: centred.
        audio.Engine.SetPosition(AudioFixture.Listener, new(0, 0, 0), new(1, 0, 0), new(0, 1, 0));
        audio.Post("Play_Tone");

        var mix = audio.Render(0.2);
        Assert.Equal(Signals.Rms(Signals.Channel(mix, 0, 500)), Signals.Rms(Signals.Channel(mix, 1, 500)), 0.001);
    }

    /// <summary>
    /// Between points the curve is interpolated in decibels: 15 lies between -6.02 and -12.04 dB,
    /// giving -9.03 dB or 0.35355. Beyond the last point its value holds, so 40 gets -200 dB. At
    /// distance 0 the emitter has no direction and must count as centred.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.0)]
    [InlineData(10f, 0.5)]
    [InlineData(15f, 0.35355)]
    [InlineData(40f, 0.0)]
    public void Distance_attenuates_by_the_curve(float distance, double gain)
    {
        using var audio = PositionalFixture([[0, 0], [10, -6.0206f], [20, -12.0412f], [30, -200f]]);
        audio.Engine.SetPosition(AudioFixture.Emitter, new(0, 0, distance), new(0, 0, 1), new(0, 1, 0));
        audio.Post("Play_Tone");

        var left = Signals.Channel(audio.Render(0.2), 0, 500);
        // Straight ahead: equal-power centre, each side at 1/√2.
        var expected = gain * Math.Sqrt(0.5) * 0.5 / Math.Sqrt(2);
        Assert.Equal(expected, Signals.Rms(left), 0.003);
    }

    [Fact]
    public void The_output_volume_towards_a_listener_scales_what_it_hears()
    {
        using var audio = PositionalFixture(null);
        audio.Engine.SetPosition(AudioFixture.Emitter, new(0, 0, 1), new(0, 0, 1), new(0, 1, 0));
        // The volume is a linear factor, not decibels: 0.5 halves the centred level of 0.25 to
        // 0.125.
        Assert.Equal(AudioResult.Success, audio.Engine.SetOutputBusVolume(AudioFixture.Emitter, AudioFixture.Listener, 0.5f));
        audio.Post("Play_Tone");

        var left = Signals.Channel(audio.Render(0.2), 0, 500);
        Assert.Equal(0.5 * Math.Sqrt(0.5) * 0.5 / Math.Sqrt(2), Signals.Rms(left), 0.003);
    }

    /// <summary>
    /// The source is a constant 0.5, so every difference between neighbouring samples comes from
    /// the gain. A ramp over one block changes by at most 0.5/BlockFrames per sample, while an
    /// abrupt jump would show a step near 0.5.
    /// </summary>
    [Fact]
    public void A_volume_jump_is_ramped_over_one_block()
    {
        using var audio = new AudioFixture();
        audio.AddFile("dc.wav", Signals.Wav(Signals.Constant(0.5f, 0.5), encoding: Signals.Encoding.Float32));
        audio.Ready(AudioFixture.SoundsBank("Dc", new SoundSource
        {
            Name = "Dc",
            File = "dc.wav",
            Loop = true,
            Parameters = [new MappingSource { Parameter = "Speed", Target = MappingTarget.Volume, Points = [[0, 0], [100, -200]] }],
        }));
        audio.Post("Play_Dc");
        var before = audio.Render(0.05);
        audio.Engine.SetParameter(AudioIds.FromName("Speed"), 100, AudioFixture.Emitter, bypassInterpolation: true);
        var after = audio.Render(0.05);

        // Both renders are joined so that the seam between them, where the parameter changes, is
        // checked as well.
        var left = Signals.Channel([.. before, .. after], 0);
        var largest = 0f;
        for (var i = 1; i < left.Length; i++)
            largest = Math.Max(largest, Math.Abs(left[i] - left[i - 1]));
        Assert.True(largest <= (0.5f / AudioEngine.BlockFrames) + 1e-6f, "a step of " + largest);
        // Exactly zero is required: -200 dB has to be treated as silence, since as a plain factor
        // it would leave a tiny remainder.
        Assert.Equal(0f, left[^1]);
    }

    [Fact]
    public void A_NaN_sample_becomes_silence_and_is_counted()
    {
        using var audio = new AudioFixture();
        var samples = Signals.Sine(440, 0.2);
        samples[4800] = float.NaN;
        samples[4801] = float.PositiveInfinity;
        audio.AddFile("bad.wav", Signals.Wav(samples, encoding: Signals.Encoding.Float32));
        audio.Ready(AudioFixture.SoundsBank("Bad", new SoundSource { Name = "Bad", File = "bad.wav" }));
        audio.Post("Play_Bad");

        var mix = audio.Render(0.3);
        Assert.All(mix, s => Assert.True(float.IsFinite(s)));
        // A range, because one bad source sample can affect more than one output sample and there
        // are two channels.
        Assert.InRange(audio.Engine.Statistics.NanSamplesReplaced, 1, 6);
        // Frames 5000 to 9000 come after the bad samples and before the sound's end at 9600. A NaN
        // lingering in the engine's state would silence or spoil them.
        Assert.True(Signals.Rms(Signals.Channel(mix, 0, 5000, 9000)) > 0.3, "the sound goes on after the bad samples");
    }

    /// <summary>
    /// The pause of 1 s is longer than the 0.2 s left to play, so a position that kept moving would
    /// leave nothing to hear after the resume.
    /// </summary>
    [Fact]
    public void Pause_silences_and_resume_goes_on_where_it_stopped()
    {
        using var audio = AudioFixture.Tone(0.3);
        var id = audio.Post("Play_Tone", flags: AudioCallbackType.EndOfEvent, callback: (_, _, in _) => { });
        audio.Render(0.1);
        var toneEvent = AudioIds.FromName("Play_Tone");

        Assert.Equal(AudioResult.Success, audio.Engine.ExecuteActionOnEvent(toneEvent, EventAction.Pause, AudioFixture.Emitter, 0, FadeCurve.Linear));
        var paused = audio.Render(1.0);
        // Two blocks are allowed for the level to ramp down before exact silence is required.
        Assert.Equal(0, Signals.Rms(Signals.Channel(paused, 0, 2 * AudioEngine.BlockFrames)));

        audio.Engine.ExecuteActionOnEvent(toneEvent, EventAction.Resume, AudioFixture.Emitter, 0, FadeCurve.Linear, id);
        var resumed = Signals.Channel(audio.Render(0.3), 0);
        // About 0.2 s of the 0.3 s sound were left.
        Assert.True(Signals.Rms(resumed.AsSpan(1000, 8000)) > 0.3);
        // About 9600 frames remained at the pause; by 10,500 the sound must have ended, so it did
        // not restart from the beginning.
        Assert.Equal(0, Signals.Rms(resumed.AsSpan(10_500)));
    }

    /// <summary>
    /// One post plays both children. Each lasts 9600 frames, so the windows stay clear of the join
    /// at 9600, and silence from 19,300 shows that the sequence neither repeats nor leaves a long
    /// gap.
    /// </summary>
    [Fact]
    public void A_sequence_plays_its_children_one_after_another()
    {
        using var audio = new AudioFixture();
        audio.AddFile("a.wav", Signals.Wav(Signals.Sine(440, 0.2)));
        audio.AddFile("b.wav", Signals.Wav(Signals.Sine(880, 0.2)));
        audio.Ready(new SoundBankSource
        {
            Name = "Seq",
            Sounds = [new SoundSource { Name = "A", File = "a.wav" }, new SoundSource { Name = "B", File = "b.wav" }],
            Containers = [new ContainerSource { Name = "AB", Type = ContainerKind.Sequence, Children = ["A", "B"] }],
            Events = [new EventSource { Name = "Play_AB", Actions = [new ActionSource { Type = EventActionKind.Play, Target = "AB" }] }],
        });
        audio.Post("Play_AB");

        var left = Signals.Channel(audio.Render(0.5), 0);
        Assert.Equal(440, Signals.Frequency(left[500..9000]), 1.0);
        Assert.Equal(880, Signals.Frequency(left[10_000..19_000]), 1.0);
        Assert.Equal(0, Signals.Rms(left.AsSpan(19_300)));
    }

    [Fact]
    public void A_state_with_a_transition_moves_the_volume_of_sounds_that_follow_it()
    {
        using var audio = new AudioFixture();
        audio.AddFile("tone.wav", Signals.Wav(Signals.Sine(440, 2.0)));
        audio.Ready(new SoundBankSource
        {
            Name = "Music",
            Sounds = [new SoundSource { Name = "Theme", File = "tone.wav", StateVolumes = new StateVolumesSource { Group = "Music", Values = { ["Combat"] = -6.0206f } } }],
            Events =
            [
                new EventSource { Name = "Play_Theme", Actions = [new ActionSource { Type = EventActionKind.Play, Target = "Theme" }] },
                new EventSource { Name = "Fight", Actions = [new ActionSource { Type = EventActionKind.SetState, StateGroup = "Music", State = "Combat", FadeMs = 200 }] },
            ],
        });
        audio.Post("Play_Theme");
        // The reference level is measured from this same sound, so the later checks compare the
        // state's effect alone.
        var full = Signals.Rms(Signals.Channel(audio.Render(0.1), 0, 500));

        audio.Post("Fight");
        // Renders past the 200 ms transition, so the next window sees the settled -6.02 dB, half
        // the level.
        audio.Render(0.3);
        var half = Signals.Rms(Signals.Channel(audio.Render(0.1), 0));
        Assert.Equal(full / 2, half, 0.005);

        // Calm has no entry in the sound's state volumes, so the level returns to full. This call
        // gives no fade, and 20 ms is enough to get there.
        Assert.Equal(AudioResult.Success, audio.Engine.SetState(AudioIds.FromName("Music"), AudioIds.FromName("Calm")));
        audio.Render(0.02);
        Assert.Equal(full, Signals.Rms(Signals.Channel(audio.Render(0.1), 0)), 0.005);
    }

    /// <summary>
    /// A null attenuation leaves the sound without a distance curve, so only direction matters. The
    /// listener is registered before it is added, and its position is not set, so callers rely on
    /// the default at the origin facing +z. The caller disposes the result.
    /// </summary>
    private static AudioFixture PositionalFixture(float[][]? attenuation)
    {
        var audio = AudioFixture.Tone(1.0, new SoundSource { Positional = true, Attenuation = attenuation?.ToList() });
        Assert.Equal(AudioResult.Success, audio.Engine.RegisterObject(AudioFixture.Listener));
        Assert.Equal(AudioResult.Success, audio.Engine.AddListener(AudioFixture.Listener));
        return audio;
    }
}
