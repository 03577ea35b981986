/*
 * Times the mixer under a steady load of looping voices. Setup builds one bank with four kinds of
 * sound, posts one looping event on each of 64 objects and renders a second to confirm that they
 * play. Measure times another such second. Both go through RenderSecond, whose step counter runs
 * on between rounds, so the parameter changes continue where the last round stopped.
 */
using System.Diagnostics;
using Vorn.Audio;

namespace Vorn.Bench.Goals.Audio;

/// <summary>
/// 64 looping voices (mono and stereo, 22.05 to 48 kHz, half of them positional) whose pitch and
/// volume follow a parameter that glides anew every 10 ms: mixing time per second of audio.
/// </summary>
internal sealed class AudioMixGoal : ValueGoal
{
    private const int Voices = 64;
    /// <summary>
    /// 480 frames are 10 ms at 48 kHz; the buffer holds two samples for each.
    /// </summary>
    private const int Chunk = 480;
    private readonly float[] _buffer = new float[Chunk * 2];
    private AudioBenchFixture _fixture = null!;
    private int _step;

    public override string Name => "audio mix of 64 voices with pitch and volume ramps: mix time / audio time";

    public override GoalLimit Limit => GoalLimit.AtMost(5, "%");

    public override void Setup()
    {
        // The engine's voice limit equals the number of posts, so there is room for all of them
        // and none to spare.
        _fixture = new AudioBenchFixture(Voices);
        (string Name, int Rate, int Channels, bool Positional)[] kinds = [("MonoFull", 48_000, 1, false), ("MonoCd", 44_100, 1, true), ("StereoHalf", 22_050, 2, false), ("StereoFull", 48_000, 2, true)];
        var files = kinds.ToDictionary(k => k.Name + ".wav", k => AudioBenchFixture.Tone(220 + k.Rate / 1000, 1.3, k.Rate, k.Channels));
        _fixture.Write(SoundBankBuilder.Build(
            new SoundBankSource
            {
                Name = "Mix",
                Sounds = [.. kinds.Select(k => new SoundSource
                {
                    Name = k.Name,
                    File = k.Name + ".wav",
                    Loop = true,
                    Positional = k.Positional,
                    Attenuation = [[0, 0], [100, -30]],
                    LowPass = 8000,
                    Parameters =
                    [
                        new MappingSource { Parameter = "Speed", Target = MappingTarget.Pitch, Points = [[0, -300], [100, 300]] },
                        new MappingSource { Parameter = "Speed", Target = MappingTarget.Volume, Points = [[0, -12], [100, 0]] },
                    ],
                })],
                Events = [.. kinds.Select(k => new EventSource { Name = "Play_" + k.Name, Actions = [new ActionSource { Type = EventActionKind.Play, Target = k.Name }] })],
            },
            name => files[name]));
        _fixture.Load("Mix");
        var engine = _fixture.Engine;
        // The listener's id lies outside 1 to 64, the ids of the sounding objects.
        AudioBenchFixture.Check(engine.RegisterObject(1000));
        AudioBenchFixture.Check(engine.AddListener(1000));
        for (var i = 0; i < Voices; i++)
        {
            var id = (ulong)(i + 1);
            AudioBenchFixture.Check(engine.RegisterObject(id));
            // Spreads the objects on an 8 by 8 grid, x from -4 to 3 and z from 0 to 7; object 64
            // (i = 63) stands at (3, 0, 7).
            AudioBenchFixture.Check(engine.SetPosition(id, new(i % 8 - 4, 0, i / 8), new(0, 0, 1), new(0, 1, 0)));
            if (engine.PostEvent(AudioIds.FromName("Play_" + kinds[i % kinds.Length].Name), id) == 0)
                throw new InvalidOperationException("audio mix bench: a post was refused");
        }
        // Voices are counted only after a rendered second, so a run with fewer than 64 stops here
        // instead of giving a flattering time.
        RenderSecond();
        if (engine.Statistics.ActiveVoices != Voices)
            throw new InvalidOperationException("audio mix bench: " + engine.Statistics.ActiveVoices + " voices play, not " + Voices);
    }

    protected override double Measure()
    {
        var watch = Stopwatch.StartNew();
        RenderSecond();
        // One second of audio is rendered, so the seconds spent times 100 are the percentage: 0.03
        // s gives 3.
        return watch.Elapsed.TotalSeconds * 100;
    }

    /// <summary>One second of audio in 10 ms chunks; before each, one object's parameter starts a new 50 ms glide.</summary>
    private void RenderSecond()
    {
        for (var i = 0; i < AudioEngine.SampleRate / Chunk; i++)
        {
            _step++;
            // Walks round the ids 1 to 64: step 1 changes object 2, step 64 object 1. A glide
            // lasts five chunks, so several objects glide at once.
            var target = (ulong)(_step % Voices) + 1;
            // Multiplying by 37 makes successive targets jump (37, 74, 11, 48) yet stay within
            // Speed's range of 0 to 100.
            _fixture.Engine.SetParameter(AudioBenchFixture.Speed, _step * 37 % 100, target, 50, FadeCurve.SCurve);
            _fixture.Engine.Render(_buffer);
        }
    }

    protected override void Cleanup() => _fixture?.Dispose();
}
