/*
 * Drives the static WwiseWrapper facade in a SoundWorld and judges it by two outputs: the recorded
 * mix and the logged complaints. A test prepares folders, platform or bank files first, calls
 * Ready, which is when the Scene bank gets loaded, then posts events and advances time with Step,
 * 60 frames to the second. Finish comes after the last Step and hands over the samples, which
 * Signals measures by channel and by a window in seconds. The windows therefore follow from the
 * Step counts: changing one means recalculating the other.
 */
using System.Numerics;
using Streaming;
using Vorn.Audio;
using Vorn.Audio.Tests;
using Vorn.Engine;

namespace Vorn.Host.Tests.Audio;

/// <summary>The audio facade on a headless world, listened to through the recorded mix.</summary>
public sealed class WwiseWrapperTests
{
    /// <summary>
    /// One object is registered through AddGameObj and the other is not, yet both must sound; the
    /// unregistered one must not gain a SoundEmitter from being posted on.
    /// </summary>
    [Fact]
    public void An_event_posted_on_an_emitter_plays_and_the_object_keeps_no_component_it_did_not_ask_for()
    {
        using var w = new SoundWorld().Ready();
        var emitter = w.Object("Emitter");
        var plain = w.Object("Plain");
        var component = WwiseWrapper.AddGameObj(emitter);
        Assert.Same(component, WwiseWrapper.AddGameObj(emitter));

        // Both posts happen before the first Step, so the two tones start together and add up
        // instead of cancelling.
        Assert.NotEqual(0u, WwiseWrapper.PostEvent(SoundWorld.Id("Play_Tone"), emitter, SoundCallbackType.None, null));
        Assert.NotEqual(0u, WwiseWrapper.PostEvent(SoundWorld.Id("Play_Tone"), plain, SoundCallbackType.None, null));
        w.Step(40);

        Assert.Null(plain.GetComponent<SoundEmitter>());
        Assert.Empty(w.Complaints());
        var mix = w.Finish();
        // 40 frames record about 0.67 s, so this window lies inside the sound and clear of its
        // start. One tone alone would measure about 0.354 RMS, half of what is expected below, so
        // the level also shows that both posts played.
        var both = Signals.Seconds(mix, 0, 0.05, 0.45);
        Assert.InRange(Signals.Frequency(both), 438, 442);
        // Two tones in phase, each at half scale on both sides.
        Assert.InRange(Signals.Rms(both), (1 / Math.Sqrt(2)) - 0.02, (1 / Math.Sqrt(2)) + 0.02);
    }

    [Fact]
    public void A_positional_emitter_is_louder_on_its_side_of_the_listener_through_the_transforms()
    {
        using var w = new SoundWorld().Ready();
        Assert.NotNull(WwiseWrapper.AddAudioListener(w.Object("Listener")));
        var emitter = w.Object("Emitter", x: 5);
        WwiseWrapper.AddGameObj(emitter);
        WwiseWrapper.PostEvent(SoundWorld.Id("Play_Pan"), emitter, SoundCallbackType.None, null);
        w.Step(30);
        // Only the transform moves here and no wrapper call follows, so the change of side has to
        // come from the frame step reading the transforms.
        emitter.Transform.Position = new Vector3(-5, 0, 0);
        w.Step(30);

        var mix = w.Finish();
        // 30 frames are 0.5 s, so the emitter is on the right (channel 1) until 0.5 s and on the
        // left (channel 0) after it. Both windows begin 0.1 s into their half to keep the start
        // and the move out of the measurement.
        Assert.True(Signals.Rms(mix, 1, 0.1, 0.45) > 10 * Signals.Rms(mix, 0, 0.1, 0.45));
        Assert.True(Signals.Rms(mix, 0, 0.6, 0.95) > 10 * Signals.Rms(mix, 1, 0.6, 0.95));
    }

    /// <summary>
    /// A length of -5 ms must act like 0, an immediate stop, and 20000 ms must act like 10000, a
    /// fade that is over after 10 s. The expected seconds are only read in the fading case.
    /// </summary>
    [Theory]
    [InlineData(-5, 0.0, true)]
    [InlineData(20000, 10.0, false)]
    public void ExecuteActionOnEvent_holds_the_transition_between_0_and_10000_ms(int given, double passedSeconds, bool atOnce)
    {
        using var w = new SoundWorld().Ready();
        var emitter = w.Object("Emitter");
        WwiseWrapper.PostEvent(SoundWorld.Id("Play_Loop"), emitter, SoundCallbackType.None, null);
        // Six frames give 0.1 s of playing loop, so there is a sounding event for the stop to act
        // on.
        w.Step(6);
        Assert.True(WwiseWrapper.ExecuteActionOnEvent(SoundWorld.Id("Play_Loop"), emitter, EventAction.Stop, given, FadeCurve.Linear));
        var stoppedAt = w.World.Time.RealtimeSinceStartup;
        // 660 frames are 11 s, enough for the 10 s fade and for the last window, which closes 10.5
        // s after the start of the fade.
        w.Step(60 * 11);

        Assert.Empty(w.Complaints());
        var mix = w.Finish();
        // The stop is called between two frames, so the measurements allow one frame for it to
        // reach the mix.
        var start = stoppedAt + (1.0 / 60);
        if (atOnce)
        {
            Assert.True(Signals.Rms(mix, 0, start + 0.02, start + 0.5) < 1e-6);
        }
        else
        {
            // A linear fade over 10 s: half way down at 5 s, quiet but audible just before its end, silent after it.
            Assert.InRange(Signals.Rms(mix, 0, start + 4.95, start + 5.05), 0.35 * 0.4, 0.35 * 0.6);
            // About 9.75 s into a linear 10 s fade 2.5 % of the level is left, roughly 0.35 *
            // 0.025 = 0.009, still well over the limit.
            Assert.True(Signals.Rms(mix, 0, start + passedSeconds - 0.3, start + passedSeconds - 0.2) > 1e-3);
            // This is what tells a held 10 s from the given 20 s: an unlimited fade would still be
            // near half level here.
            Assert.True(Signals.Rms(mix, 0, start + passedSeconds + 0.1, start + passedSeconds + 0.5) < 1e-6);
        }
    }

    [Fact]
    public void An_event_the_engine_refuses_answers_0_and_logs_the_line_ending_in_0()
    {
        using var w = new SoundWorld().Ready();

        Assert.Equal(0u, WwiseWrapper.PostEvent(SoundWorld.Id("Play_Nothing"), w.Object("Emitter"), SoundCallbackType.None, null));

        // Assert.Single also fails when the refusal is logged twice.
        Assert.Equal("PostEvent失败，event_id为：0", Assert.Single(w.Complaints()));
    }

    [Fact]
    public void AddBasePath_logs_the_path_before_the_check_and_then_the_failure_code()
    {
        using var w = new SoundWorld();

        // The blank path is itself a space, which is why the first expected line below ends in
        // one.
        Assert.False(WwiseWrapper.AddBasePath(" "));
        Assert.True(WwiseWrapper.AddBasePath("/tmp/banks"));

        // Other host messages are filtered out, and the level is kept beside the text so that
        // order and severity are compared together. The accepted path must add no result line of
        // its own.
        var lines = w.Host.Log.Messages.Where(m => m.Text.Contains("WwiseBasePath", StringComparison.Ordinal) || m.Text.StartsWith("ak result", StringComparison.Ordinal)).Select(m => (m.Level, m.Text));
        Assert.Equal(
            [
                (LogLevel.Info, "添加WwiseBasePath: "),
                (LogLevel.Error, "ak result非成功， 值为: " + (int)AudioResult.InvalidParameter),
                (LogLevel.Info, "添加WwiseBasePath:/tmp/banks"),
            ],
            lines);
    }

    /// <summary>
    /// Each folder's banks hold a different pitch, 440 Hz in the streaming assets, 660 in the pack
    /// and 880 in the patch, so the frequency heard tells which folder the bank came from.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, "Desktop")]
    [InlineData(RuntimePlatform.Android, "Android")]
    public void AddExternalPath_adds_the_pack_then_the_patch_folder_and_a_patched_bank_wins(RuntimePlatform platform, string folder)
    {
        using var w = new SoundWorld();
        // The platform decides the last folder name, so it is set before the paths are built.
        w.World.App.Platform = platform;
        var sub = "Audio/GeneratedSoundBanks/" + folder + "/";
        w.WriteBanks(Path.Combine(w.World.App.StreamingAssetsPath, sub), 440);
        w.WriteBanks(Const.PACK_DIR + sub, 660);
        w.WriteBanks(Const.PATCH_DIR + sub, 880);

        // The folders have to be known before Ready loads the bank, or the search would not
        // include them.
        WwiseWrapper.AddExternalPath();
        w.Ready();
        WwiseWrapper.PostEvent(SoundWorld.Id("Play_Tone"), w.Object("Emitter"), SoundCallbackType.None, null);
        w.Step(20);

        Assert.Equal(
            [
                "WwisePackDir " + Const.PACK_DIR + sub,
                "添加WwiseBasePath:" + Const.PACK_DIR + sub,
                "WwisePatchDir " + Const.PATCH_DIR + sub,
                "添加WwiseBasePath:" + Const.PATCH_DIR + sub,
            ],
            w.Host.Log.Lines(LogLevel.Info).Where(l => l.StartsWith("Wwise", StringComparison.Ordinal) || l.StartsWith("添加", StringComparison.Ordinal)));
        Assert.Empty(w.Complaints());
        // A result near 660 would mean the patch folder was not preferred to the pack, and one
        // near 440 that neither was used.
        Assert.InRange(Signals.Frequency(Signals.Seconds(w.Finish(), 0, 0.05, 0.3)), 875, 885);
    }

    [Fact]
    public void Parameters_read_back_by_name_a_never_set_one_as_its_default_with_success()
    {
        using var w = new SoundWorld().Ready();
        var emitter = w.Object("Emitter");
        // The start value is one the parameter never takes here, so a call that reports success
        // without writing the ref is caught.
        var value = -1f;

        Assert.True(WwiseWrapper.GetRTPCValue(emitter, "Speed", ref value));
        Assert.Equal(30f, value);
        // The change is given 200 ms to glide, yet the next read, with no Step between, must
        // already return 55: reading gives the value set, not the point the glide has reached. The
        // upper-case name checks that lookup ignores case.
        Assert.True(WwiseWrapper.SetRTPCValue(SoundWorld.Id("Speed"), 55, emitter, 200, FadeCurve.SCurve, false));
        Assert.True(WwiseWrapper.GetRTPCValue(emitter, "SPEED", ref value));
        Assert.Equal(55f, value);
        // Set globally: an object that has no value of its own reads it.
        WwiseWrapper.SetRTPCValue(null, "Speed", 70);
        Assert.True(WwiseWrapper.GetRTPCValue(w.Object("Other"), "Speed", ref value));
        Assert.Equal(70f, value);
        // By name the result is not looked at: a NaN is refused without a word, and nothing changes.
        WwiseWrapper.SetRTPCValue(emitter, "Speed", float.NaN);
        // The emitter still reads 55, which shows both that the NaN was dropped and that the
        // global 70 did not replace the object's own value.
        Assert.True(WwiseWrapper.GetRTPCValue(emitter, "Speed", ref value));
        Assert.Equal(55f, value);
        Assert.Empty(w.Complaints());

        Assert.False(WwiseWrapper.GetRTPCValue(emitter, "Loudness", ref value));
        Assert.Equal("wwise GetRTPCValue error! UnknownId", Assert.Single(w.Complaints()));
    }

    /// <summary>
    /// Pairs a label, which picks the call in the test's switch, with the start of the log line it
    /// must cause. A new row needs a switch arm with the same label, or the test throws
    /// ArgumentException. The missing bank's line stops before the list of folders, since those
    /// paths differ between runs.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "switch of an unknown group", "ak result非成功， 值为: 5" },
        { "unknown state", "ak result非成功， 值为: 5" },
        { "NaN parameter", "ak result非成功， 值为: 3" },
        { "NaN position", "ak result非成功， 值为: 3" },
        { "NaN output volume", "ak result非成功， 值为: 3" },
        { "negative parameter glide", "ak result非成功， 值为: 3" },
        { "language with a slash", "ak result非成功， 值为: 3" },
        { "destroyed object", "ak result非成功， 值为: 4" },
        { "post on nothing", "PostEvent失败，event_id为：0" },
        { "unknown callback flags", "PostEvent失败，event_id为：0" },
        { "unload a preparation never made", "ak result非成功， 值为: 6" },
        { "prepare a bank outside the folders", "ak result非成功， 值为: 8" },
        { "load a bank outside the folders", "[Audio] bank '../../etc/passwd' not loaded: the name leads outside the bank folders (PathRefused)" },
        { "unload more often than loaded", "[Audio] bank 'Scene' not unloaded: it is not loaded (each unload needs a load before it) (BankNotLoaded)" },
        { "load a missing bank", "[Audio] bank 'Missing' not loaded: bank 'Missing' is in none of: " },
        { "emitter for nothing", "AddGameObj needs a scene object that is not destroyed, not nil" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_input_is_a_failure_answer_and_one_log_line_never_an_exception(string call, string line)
    {
        using var w = new SoundWorld().Ready();
        var emitter = w.Object("Emitter");
        var gone = w.Object("Gone");
        // The C# reference outlives the object, so the wrapper is handed an object that is not
        // null but already destroyed.
        GameObject.DestroyImmediate(gone);
        // Just the arm matching the label runs. Calls that return an id are turned into a bool by
        // comparing with 0, and calls that return nothing go through Run, so for those the log
        // line carries the check.
        var answer = call switch
        {
            "switch of an unknown group" => WwiseWrapper.SetSwitch(SoundWorld.Id("Weather"), SoundWorld.Id("Rain"), emitter),
            "unknown state" => WwiseWrapper.SetState(SoundWorld.Id("Music"), SoundWorld.Id("Jazz")),
            "NaN parameter" => WwiseWrapper.SetRTPCValue(SoundWorld.Id("Speed"), float.NaN, emitter, 0, FadeCurve.Linear, false),
            "NaN position" => WwiseWrapper.SetGameObjectPosition(emitter, float.NaN, 0, 0, 0, 0, 1, 0, 1, 0),
            "NaN output volume" => WwiseWrapper.SetGameObjectOutputBusVolume(emitter, w.Object("Listener"), float.NaN),
            "negative parameter glide" => WwiseWrapper.SetRTPCValue(SoundWorld.Id("Speed"), 1, emitter, -1, FadeCurve.Linear, false),
            "language with a slash" => WwiseWrapper.SetCurrentLanguage("en/us"),
            "destroyed object" => WwiseWrapper.SetSwitch(SoundWorld.Id("Surface"), SoundWorld.Id("Stone"), gone),
            "post on nothing" => WwiseWrapper.PostEvent(SoundWorld.Id("Play_Tone"), null, SoundCallbackType.None, null) != 0,
            "unknown callback flags" => WwiseWrapper.PostEvent(SoundWorld.Id("Play_Tone"), emitter, (SoundCallbackType)64, (_, _) => { }) != 0,
            "unload a preparation never made" => WwiseWrapper.UnloadPreloadBank(12345),
            "prepare a bank outside the folders" => WwiseWrapper.PreLoadBank("../Scene"),
            "load a bank outside the folders" => Run(() => WwiseWrapper.LoadBank("../../etc/passwd", true, false)),
            "unload more often than loaded" => Run(() => { WwiseWrapper.UnloadBank("Scene"); WwiseWrapper.UnloadBank("Scene"); }),
            "load a missing bank" => Run(() => WwiseWrapper.LoadBank("Missing", false, false)),
            "emitter for nothing" => WwiseWrapper.AddGameObj(null) is not null,
            _ => throw new ArgumentException(call),
        };

        Assert.False(answer);
        Assert.StartsWith(line, Assert.Single(w.Complaints()), StringComparison.Ordinal);
        // A few more frames must not repeat the complaint, as would happen if the bad input had
        // been stored and tried again on each update.
        w.Step(3);
        Assert.Single(w.Complaints());
    }

    [Fact]
    public void A_damaged_bank_is_one_log_line_and_the_mix_stays_silent_and_finite()
    {
        using var w = new SoundWorld();
        var folder = Path.Combine(w.World.App.StreamingAssetsPath, "Audio/GeneratedSoundBanks/Desktop");
        // The world has already written its banks at this point but not loaded them, so cutting
        // the file in half before Ready makes the load itself meet the damage.
        var bank = File.ReadAllBytes(Path.Combine(folder, "Scene.vbank"));
        File.WriteAllBytes(Path.Combine(folder, "Scene.vbank"), bank[..(bank.Length / 2)]);

        w.Ready();
        var complaint = Assert.Single(w.Complaints());
        Assert.StartsWith("[Audio] bank 'Scene' not loaded: ", complaint, StringComparison.Ordinal);
        Assert.Contains("(BankCorrupt)", complaint, StringComparison.Ordinal);
        // The frames give the mix samples to check; Assert.All would pass on an empty one.
        // Comparing with exactly 0 also rules out NaN.
        w.Step(30);

        Assert.All(w.Finish(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void After_WwiseTerminate_the_next_call_starts_a_fresh_engine()
    {
        using var w = new SoundWorld().Ready();
        var emitter = w.Object("Emitter");
        WwiseWrapper.PostEvent(SoundWorld.Id("Play_Loop"), emitter, SoundCallbackType.None, null);
        w.Step(30);

        WwiseWrapper.WwiseTerminate();
        w.Step(30);
        // Terminating drops the loaded banks too, so the event is refused until Ready has loaded
        // them again.
        Assert.Equal(0u, WwiseWrapper.PostEvent(SoundWorld.Id("Play_Loop"), emitter, SoundCallbackType.None, null));
        w.Ready();
        Assert.NotEqual(0u, WwiseWrapper.PostEvent(SoundWorld.Id("Play_Loop"), emitter, SoundCallbackType.None, null));
        w.Step(30);

        var mix = w.Finish();
        // The three windows follow the half-second stages: playing until 0.5 s, silent after the
        // terminate until 1.0 s, and playing again on the new engine until 1.5 s.
        Assert.True(Signals.Rms(mix, 0, 0.1, 0.45) > 0.3);
        Assert.True(Signals.Rms(mix, 0, 0.6, 0.95) < 1e-6);
        Assert.True(Signals.Rms(mix, 0, 1.1, 1.45) > 0.3);
    }

    /// <summary>
    /// Lets a call without a result stand as an arm of the bool switch. The false says nothing
    /// about success, but an exception from the call still fails the test.
    /// </summary>
    private static bool Run(Action call)
    {
        call();
        return false;
    }
}
