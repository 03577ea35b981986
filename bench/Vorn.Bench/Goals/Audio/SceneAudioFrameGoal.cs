/*
 * Builds a world whose frames carry a full load of scene audio, for the base class to measure.
 * Open writes an Init bank and a one-sound bank to a temporary folder, starts a headless host that
 * streams from it, loads both banks, and places a listener and the emitters. The hum loops, so one
 * post per emitter, made here, keeps it sounding without posts in later frames. During frames,
 * Orbit moves the emitters. The returned Owner holds the host and the folder until the measurement
 * is over.
 */
using System.Numerics;
using Vorn.Audio;
using Vorn.Bench.Goals.Engine;
using Vorn.Engine;

namespace Vorn.Bench.Goals.Audio;

/// <summary>
/// Bytes a headless frame allocates with the sound engine in the world: 64 emitters moving every
/// frame around a listener, each playing a looping positional tone, so every frame sends 64
/// positions, mixes 64 voices and delivers the callbacks.
/// </summary>
internal sealed class SceneAudioFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    private const int Emitters = 64;

    public override string Name => "audio in a world: a frame with 64 moving emitters around a listener, headless: bytes allocated";

    protected override (World World, IDisposable Owner) Open()
    {
        var folder = Directory.CreateTempSubdirectory("vorn-bench-scene-audio-").FullName;
        // The banks go in a subfolder of the streaming assets path given to the host below.
        var banks = Path.Combine(folder, SceneAudio.BankFolder + "Desktop");
        Directory.CreateDirectory(banks);
        Write(banks, SoundBankBuilder.Build(new SoundBankSource { Name = "Init", Init = true }, _ => []));
        var tone = AudioBenchFixture.Tone(440, 1.0, 48_000, 1);
        Write(banks, SoundBankBuilder.Build(
            new SoundBankSource
            {
                Name = "Scene",
                Sounds = [new SoundSource { Name = "Hum", File = "hum.wav", Loop = true, Positional = true, Attenuation = [[0, 0], [100, -40]] }],
                Events = [new EventSource { Name = "Play_Hum", Actions = [new ActionSource { Type = EventActionKind.Play, Target = "Hum" }] }],
            },
            _ => tone));

        var host = new HeadlessHost(new AppSettings { StreamingAssetsPath = folder, PersistentDataPath = Path.Combine(folder, "data") });
        var audio = SceneAudio.Of(host.World);
        // Init is loaded before the Scene bank, and both before the hum is posted; a failed load
        // throws through Check.
        AudioBenchFixture.Check(audio.Banks.LoadInit(false));
        AudioBenchFixture.Check(audio.Banks.Load("Scene"));
        audio.AddListener(new GameObject(host.World, "Listener"));
        var hum = AudioIds.FromName("Play_Hum");
        for (var i = 0; i < Emitters; i++)
        {
            var emitter = new GameObject(host.World, "Emitter " + i);
            // Spaces the emitters evenly round the circle: with 64 of them, i = 16 starts a
            // quarter turn on, at about (0, 0, 10) at time zero.
            emitter.AddComponent<Orbit>().Phase = i * MathF.Tau / Emitters;
            audio.AddEmitter(emitter);
            // The static lambda captures nothing, so the emitters share one delegate. A playing id
            // of 0 means that the post failed, and a silent emitter would make the frame cheaper
            // than the goal claims.
            if (audio.Engine.PostEvent(hum, audio.Register(emitter), AudioCallbackType.EndOfEvent, static (_, _, in _) => { }) == 0)
                throw new InvalidOperationException("audio bench set-up failed: the hum did not play");
        }
        return (host.World, new Owner(host, folder));
    }

    private static void Write(string folder, SoundBank bank)
    {
        using var file = File.Create(Path.Combine(folder, bank.Name + ".vbank"));
        SoundBankBuilder.Write(bank, file);
    }

    /// <summary>Circles its object round the origin, so its position changes every frame.</summary>
    private sealed class Orbit : Behaviour
    {
        public float Phase;

        protected override void Update()
        {
            // The angle grows by one radian a second, a full turn in about 6.3 s, at a constant
            // distance of 10 from the origin.
            var angle = Phase + (float)Time.TimeSinceStart;
            Transform.Position = new Vector3(10 * MathF.Cos(angle), 0, 10 * MathF.Sin(angle));
        }
    }

    private sealed class Owner(HeadlessHost host, string folder) : IDisposable
    {
        public void Dispose()
        {
            // The host is shut down before its folder is deleted; the persistent data path lies
            // inside that folder and goes with it.
            host.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }
}
