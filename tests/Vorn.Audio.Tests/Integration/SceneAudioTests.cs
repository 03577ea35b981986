/*
 * Steps a headless world frame by frame and checks the sound engine attached to it, largely by
 * measuring the recorded mix. SceneFixture loads the initialisation bank and a bank "Scene" before
 * a test body runs, so events can be posted at once. Time is counted in frames: 30 steps are 0.5
 * s, and the measured windows follow from the steps taken before each change. Finish has to come
 * after the last step, because it disposes the world before decoding the recording. AssertLouderOn
 * holds the left/right check, and SilentBackend replaces the audio device with one that refuses to
 * open.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Audio.Tests.Integration;

/// <summary>The sound engine in a world: scene objects as sound objects, listened to through the recorded mix.</summary>
public sealed class SceneAudioTests
{
    /// <summary>
    /// File stays unset, so SceneFixture fills in its 440 Hz tone of 0.5 s. A test that listens for
    /// longer than that needs loop, or the sound ends by itself.
    /// </summary>
    private static SoundSource Tone(bool loop = false, bool positional = false) => new() { Name = "Tone", Loop = loop, Positional = positional };

    /// <summary>
    /// Six steps put the post near 0.1 s, so the mix is silent up to 0.08 s, sounding from 0.15 to
    /// 0.5 s, and silent again from 0.7 s. The gaps between the windows absorb the frame in which
    /// the sound starts or ends.
    /// </summary>
    [Fact]
    public void An_event_posted_on_a_scene_object_plays_through_the_device_from_the_next_frame()
    {
        using var scene = new SceneFixture(sounds: Tone());
        var emitter = scene.Object("Emitter");
        scene.Audio.AddEmitter(emitter);
        scene.Step(6);
        Assert.NotEqual(0u, scene.Post("Play_Tone", emitter));
        scene.Step(60);

        var mix = scene.Finish();
        Assert.True(Signals.Rms(mix, 0, 0, 0.08) < 1e-6);
        foreach (var channel in new[] { 0, 1 })
        {
            // A sound that is not positional reaches both channels at full level: a sine of
            // amplitude 0.5 has an RMS of 0.5/√2, about 0.354.
            var playing = Signals.Seconds(mix, channel, 0.15, 0.5);
            Assert.InRange(Signals.Frequency(playing), 438, 442);
            Assert.InRange(Signals.Rms(playing), 0.5 / Math.Sqrt(2) - 0.01, 0.5 / Math.Sqrt(2) + 0.01);
        }
        Assert.True(Signals.Rms(mix, 0, 0.7, 1.0) < 1e-6);
        // The recording holds every frame of the run: 66 frames of 1/60 s, the first at 0 s.
        Assert.Equal(65 * 800, mix.Length / 2);
    }

    /// <summary>
    /// Only the transforms are changed here, so the pan can follow only if the world's frames carry
    /// positions to the engine. The changes fall at 0.5 s and 1.0 s, and each window starts 0.1 s
    /// after one to leave the transition out.
    /// </summary>
    [Fact]
    public void A_positional_emitter_is_heard_on_its_side_of_the_listener_as_their_transforms_move()
    {
        using var scene = new SceneFixture(sounds: Tone(loop: true, positional: true));
        var listener = scene.Object("Listener");
        scene.Audio.AddListener(listener);
        var emitter = scene.Object("Emitter", x: 10);
        scene.Audio.AddEmitter(emitter);
        scene.Post("Play_Tone", emitter);
        scene.Step(30);
        emitter.Transform.Position = new Vector3(-10, 0, 0);
        scene.Step(30);
        // Turned round, the listener has the emitter on its right again.
        listener.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        scene.Step(30);

        var mix = scene.Finish();
        AssertLouderOn(right: true, mix, 0.1, 0.45);
        AssertLouderOn(right: false, mix, 0.6, 0.95);
        AssertLouderOn(right: true, mix, 1.1, 1.45);
    }

    [Fact]
    public void An_end_of_event_callback_arrives_once_in_the_frame_after_the_sound_ended_naming_its_object()
    {
        using var scene = new SceneFixture(sounds: Tone());
        var emitter = scene.Object("Emitter");
        var calls = new List<(double At, AudioCallbackType Type, ulong Object)>();
        // Read before the post, so the measured delay cannot come out shorter than the sound
        // itself.
        var posted = scene.World.Time.RealtimeSinceStartup;
        var id = scene.Post("Play_Tone", emitter, AudioCallbackType.EndOfEvent, (_, type, in info) => calls.Add((scene.World.Time.RealtimeSinceStartup, type, info.ObjectId)));
        Assert.NotEqual(0u, id);
        scene.Step(60);

        // Sixty steps cover 1 s, twice the length of the sound, so a repeated callback would show
        // up here as a second entry.
        var (at, kind, objectId) = Assert.Single(calls);
        Assert.Equal(AudioCallbackType.EndOfEvent, kind);
        Assert.Same(emitter, scene.Audio.ObjectOf(objectId));
        // The sound ends 0.5 s after the post; the frame whose mix reaches that point delivers it.
        Assert.InRange(at - posted, 0.5 - 1e-9, 0.5 + (1.5 / 60));
    }

    /// <summary>
    /// The tone loops, so silence after 0.5 s can only come from the destruction. The second
    /// object, "Kept", shows that forgetting one object leaves registration working for others.
    /// </summary>
    [Fact]
    public void A_destroyed_object_falls_silent_and_is_forgotten()
    {
        using var scene = new SceneFixture(sounds: Tone(loop: true));
        var emitter = scene.Object("Emitter");
        var kept = scene.Object("Kept");
        scene.Post("Play_Tone", emitter);
        scene.Step(30);
        // The id has to be taken while the object lives, since registering it after destruction
        // gives 0.
        var id = scene.Audio.Register(emitter);
        GameObject.Destroy(emitter);
        scene.Step(30);

        Assert.Null(scene.Audio.ObjectOf(id));
        Assert.Equal(0u, scene.Audio.Register(emitter));
        // The fixture's Post registers the object first, so a destroyed object leads to a post on
        // id 0, which starts nothing and returns 0.
        Assert.Equal(0u, scene.Post("Play_Tone", emitter));
        Assert.Same(kept, scene.Audio.ObjectOf(scene.Audio.Register(kept)));
        var mix = scene.Finish();
        Assert.True(Signals.Rms(mix, 0, 0.2, 0.45) > 0.3);
        Assert.True(Signals.Rms(mix, 0, 0.6, 0.95) < 1e-6);
    }

    [Fact]
    public void Removing_the_last_sound_component_unregisters_the_object_and_its_sounds_stop()
    {
        using var scene = new SceneFixture(sounds: Tone(loop: true));
        var emitter = scene.Object("Emitter");
        var component = scene.Audio.AddEmitter(emitter);
        // Adding an emitter twice gives the same component. Were there two, destroying one below
        // would not remove the last one.
        Assert.Same(component, scene.Audio.AddEmitter(emitter));
        var id = scene.Audio.Register(emitter);
        scene.Post("Play_Tone", emitter);
        scene.Step(30);
        // Destroys the component, not its object: the object has to survive while its registration
        // and its looping sound go.
        GameObject.Destroy(component);
        scene.Step(30);

        Assert.False(emitter.IsDestroyed);
        Assert.Null(scene.Audio.ObjectOf(id));
        var mix = scene.Finish();
        Assert.True(Signals.Rms(mix, 0, 0.6, 0.95) < 1e-6);
    }

    /// <summary>
    /// Three stretches of 0.5 s each: playing, terminated, and playing again on the new engine. The
    /// recording runs through all of them, so the silent middle stretch keeps its place on the time
    /// line.
    /// </summary>
    [Fact]
    public void Terminate_silences_everything_and_the_next_use_starts_a_fresh_engine_that_knows_the_objects()
    {
        using var scene = new SceneFixture(sounds: Tone(loop: true, positional: true));
        var listener = scene.Object("Listener");
        scene.Audio.AddListener(listener);
        var emitter = scene.Object("Emitter", x: 10);
        scene.Audio.AddEmitter(emitter);
        var first = scene.Audio.Engine;
        scene.Post("Play_Tone", emitter);
        scene.Step(30);
        scene.Audio.Terminate();
        // The old engine is still referenced here and must refuse posts by returning 0, not fail.
        Assert.Equal(0u, first.PostEvent(AudioIds.FromName("Play_Tone"), scene.Audio.Register(emitter)));
        scene.Step(30);

        Assert.NotSame(first, scene.Audio.Engine);
        // A fresh engine holds no banks, so both are loaded again, the initialisation bank first.
        // The listener and emitter are deliberately not added again.
        Assert.Equal(AudioResult.Success, scene.Audio.Banks.LoadInit(false));
        Assert.Equal(AudioResult.Success, scene.Audio.Banks.Load("Scene"));
        Assert.NotEqual(0u, scene.Post("Play_Tone", emitter));
        scene.Step(30);

        var mix = scene.Finish();
        AssertLouderOn(right: true, mix, 0.1, 0.45);
        Assert.True(Signals.Rms(mix, 0, 0.6, 0.95) + Signals.Rms(mix, 1, 0.6, 0.95) < 1e-6);
        // The listener and the emitter's place came back with the new engine.
        AssertLouderOn(right: true, mix, 1.1, 1.45);
    }

    /// <summary>
    /// The device never takes samples, so both the recording and the end-of-event callback depend
    /// on the mix being driven by the world's clock.
    /// </summary>
    [Fact]
    public void Without_a_sound_card_the_mix_is_still_made_in_step_with_the_clock()
    {
        using var scene = new SceneFixture(new SilentBackend(), Tone());
        var ended = 0;
        scene.Post("Play_Tone", scene.Object("Emitter"), AudioCallbackType.EndOfEvent, (_, _, in _) => ended++);
        scene.Step(60);

        Assert.False(scene.Audio.IsHeard);
        Assert.Equal(1, ended);
        var mix = scene.Finish();
        Assert.InRange(Signals.Frequency(Signals.Seconds(mix, 0, 0.05, 0.45)), 438, 442);
    }

    /// <summary>
    /// Each row gives the operation name that the test's switch matches, the expected result code,
    /// the log level and the start of the log line. Only the start is compared, because some lines
    /// go on with details such as the folders searched.
    /// </summary>
    public static TheoryData<string, AudioResult, LogLevel, string> Refusals => new()
    {
        { "load ../x", AudioResult.PathRefused, LogLevel.Error, "[Audio] bank '../x' not loaded: the name leads outside the bank folders (PathRefused)" },
        { "load empty", AudioResult.InvalidParameter, LogLevel.Error, "[Audio] bank '' not loaded: the name is empty or not a bank name (InvalidParameter)" },
        { "load Missing", AudioResult.BankNotFound, LogLevel.Error, "[Audio] bank 'Missing' not loaded: bank 'Missing' is in none of: " },
        { "load damaged", AudioResult.BankCorrupt, LogLevel.Error, "[Audio] bank 'Damaged' not loaded: " },
        { "unload twice", AudioResult.BankNotLoaded, LogLevel.Warning, "[Audio] bank 'Scene' not unloaded: it is not loaded (each unload needs a load before it) (BankNotLoaded)" },
        { "load without init", AudioResult.InitBankNotLoaded, LogLevel.Error, "[Audio] bank 'Scene' not loaded: the initialisation bank is not loaded; load it first (InitBankNotLoaded)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_or_failed_bank_operation_answers_its_code_and_logs_one_line(string operation, AudioResult expected, LogLevel level, string line)
    {
        using var scene = new SceneFixture(sounds: Tone());
        var banks = scene.Audio.Banks;
        // Four letters and two zero bytes: enough for the bank to be found, too little to be read,
        // so the answer is BankCorrupt and not BankNotFound.
        File.WriteAllBytes(Path.Combine(scene.BankFolder, "Damaged.vbank"), [(byte)'V', (byte)'B', (byte)'N', (byte)'K', 0, 0]);
        // Operations with several steps answer Success if a preparing step fails. No row expects
        // Success, so a broken preparation fails the test instead of passing unnoticed.
        var result = operation switch
        {
            "load ../x" => banks.Load("../x"),
            "load empty" => banks.Load(""),
            "load Missing" => banks.Load("Missing"),
            "load damaged" => banks.Load("Damaged"),
            "unload twice" => banks.Unload("Scene") == AudioResult.Success ? banks.Unload("Scene") : AudioResult.Success,
            "load without init" => banks.LoadInit(reset: true) == AudioResult.Success && banks.UnloadInit() == AudioResult.Success ? banks.Load("Scene") : AudioResult.Success,
            _ => throw new ArgumentException(operation),
        };

        Assert.Equal(expected, result);
        var complaints = scene.Log.Messages.Where(m => m.Level is LogLevel.Warning or LogLevel.Error).ToList();
        var complaint = Assert.Single(complaints);
        Assert.Equal(level, complaint.Level);
        Assert.StartsWith(line, complaint.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads are counted: the fixture's load and this one make two, the first unload leaves one and
    /// the event still plays, and the second leaves none, so the post returns 0. That last post
    /// must not log a warning or an error.
    /// </summary>
    [Fact]
    public void A_bank_loaded_twice_is_held_twice_and_its_events_play_right_after_the_load()
    {
        using var scene = new SceneFixture(sounds: Tone());
        var emitter = scene.Object("Emitter");
        Assert.Equal(AudioResult.Success, scene.Audio.Banks.Load("Scene"));
        Assert.Equal(AudioResult.Success, scene.Audio.Banks.Unload("Scene"));
        Assert.NotEqual(0u, scene.Post("Play_Tone", emitter));
        Assert.Equal(AudioResult.Success, scene.Audio.Banks.Unload("Scene"));
        Assert.Equal(0u, scene.Post("Play_Tone", emitter));
        Assert.Empty(scene.Log.Lines(LogLevel.Warning));
        Assert.Empty(scene.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Channel 1 is right and 0 is left. The near side must exceed 0.3, close to the full 0.354,
    /// and the far side must stay below a tenth of it.
    /// </summary>
    private static void AssertLouderOn(bool right, float[] mix, double from, double to)
    {
        var near = Signals.Rms(mix, right ? 1 : 0, from, to);
        var far = Signals.Rms(mix, right ? 0 : 1, from, to);
        Assert.True(near > 0.3 && far < near / 10, "near " + near + ", far " + far + " between " + from + " and " + to + " s");
    }

    /// <summary>A headless backend whose sound output never opens, like a machine without a sound card.</summary>
    private sealed class SilentBackend : IBackend
    {
        private readonly HeadlessBackend _headless = new();

        public string Name => "silent";

        public IDisplay Display => _headless.Display;

        public IInputDevices Input => _headless.Input;

        public IAudioDevice Audio { get; } = new RefusingAudioDevice();

        public void Dispose() => _headless.Dispose();
    }

    /// <summary>
    /// Open answers false and Advance does nothing, so the source handed to Open is not read
    /// through this device.
    /// </summary>
    private sealed class RefusingAudioDevice : IAudioDevice
    {
        public bool IsOpen => false;

        public int SampleRate => 0;

        public bool Open(int sampleRate, IAudioSource source) => false;

        public void Close()
        {
        }

        public void Advance(double clockSeconds)
        {
        }

        public void Dispose()
        {
        }
    }
}
