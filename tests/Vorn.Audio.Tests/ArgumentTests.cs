/*
 * Checks which codes the audio engine answers to bad arguments, how parameter values are looked
 * up, and what still works after Terminate. Each test makes its own AudioFixture, with a temporary
 * bank folder and an engine that go when the test ends, so no engine state passes between tests.
 * The theory takes a call's name and expected code from Calls, runs the matching arm of its
 * switch, and then reads a parameter back to see that it kept its default.
 */
using System.Numerics;

namespace Vorn.Audio.Tests;

/// <summary>Bad arguments answer a failure code; nothing throws and nothing changes.</summary>
public sealed class ArgumentTests
{
    /// <summary>
    /// Declared by the fixture's default Init bank with range 0 to 100 and default 0, which is why
    /// 0 means unchanged below.
    /// </summary>
    private static readonly uint Speed = AudioIds.FromName("Speed");

    /// <summary>
    /// A row holds just a name and a code; the call itself is the switch arm of the same name in
    /// the test. A new case needs both, since a name without an arm throws ArgumentException.
    /// </summary>
    public static TheoryData<string, AudioResult> Calls => new()
    {
        { "parameter NaN", AudioResult.InvalidParameter },
        { "parameter infinite", AudioResult.InvalidParameter },
        { "parameter negative duration", AudioResult.InvalidParameter },
        { "parameter unknown curve", AudioResult.InvalidParameter },
        { "parameter unknown id", AudioResult.UnknownId },
        { "parameter unregistered object", AudioResult.InvalidObject },
        { "position NaN", AudioResult.InvalidParameter },
        { "position zero front", AudioResult.InvalidParameter },
        { "position top along front", AudioResult.InvalidParameter },
        { "bus volume NaN", AudioResult.InvalidParameter },
        { "bus volume negative", AudioResult.InvalidParameter },
        { "bus volume unknown listener", AudioResult.InvalidObject },
        { "switch unknown group", AudioResult.UnknownId },
        { "switch unknown value", AudioResult.UnknownId },
        { "state unknown value", AudioResult.UnknownId },
        { "stop negative transition", AudioResult.InvalidParameter },
        { "action unknown kind", AudioResult.InvalidParameter },
        { "action unknown event", AudioResult.UnknownId },
        { "register 0", AudioResult.InvalidObject },
        { "get unknown scope", AudioResult.InvalidParameter },
    };

    /// <summary>
    /// The rows spoil one argument at a time and keep the others valid, so the code can be traced
    /// to that argument.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void A_bad_argument_is_refused_with_its_code(string call, AudioResult expected)
    {
        // This fixture has loaded its banks and registered Emitter, so ids such as 12345 and 777
        // are refused as objects that nobody registered.
        using var audio = AudioFixture.Tone(0.1);
        var e = audio.Engine;
        var emitter = AudioFixture.Emitter;
        // Only the matching arm runs, so the tone is posted just for the stop row, which needs a
        // real playing id beside its negative transition. "Grass" is a value of the switch group
        // "Surface", not of the state group "Music", so the state row must refuse it. The top
        // vector (0, 0, 2) is parallel to the front (0, 0, 1) and leaves the orientation
        // undefined.
        var result = call switch
        {
            "parameter NaN" => e.SetParameter(Speed, float.NaN, emitter),
            "parameter infinite" => e.SetParameter(Speed, float.NegativeInfinity, AudioEngine.GlobalObject),
            "parameter negative duration" => e.SetParameter(Speed, 1, emitter, -1),
            "parameter unknown curve" => e.SetParameter(Speed, 1, emitter, 10, (FadeCurve)99),
            "parameter unknown id" => e.SetParameter(AudioIds.FromName("Nope"), 1, emitter),
            "parameter unregistered object" => e.SetParameter(Speed, 1, 12345),
            "position NaN" => e.SetPosition(emitter, new(float.NaN, 0, 0), Vector3.UnitZ, Vector3.UnitY),
            "position zero front" => e.SetPosition(emitter, Vector3.Zero, Vector3.Zero, Vector3.UnitY),
            "position top along front" => e.SetPosition(emitter, Vector3.Zero, Vector3.UnitZ, new(0, 0, 2)),
            "bus volume NaN" => e.SetOutputBusVolume(emitter, emitter, float.NaN),
            "bus volume negative" => e.SetOutputBusVolume(emitter, emitter, -0.5f),
            "bus volume unknown listener" => e.SetOutputBusVolume(emitter, 777, 1),
            "switch unknown group" => e.SetSwitch(AudioIds.FromName("Nope"), AudioIds.FromName("Grass"), emitter),
            "switch unknown value" => e.SetSwitch(AudioIds.FromName("Surface"), AudioIds.FromName("Sand"), emitter),
            "state unknown value" => e.SetState(AudioIds.FromName("Music"), AudioIds.FromName("Grass")),
            "stop negative transition" => e.StopPlayingId(audio.Post("Play_Tone"), -5, FadeCurve.Linear),
            "action unknown kind" => e.ExecuteActionOnEvent(AudioIds.FromName("Play_Tone"), (EventAction)7, emitter, 0, FadeCurve.Linear),
            "action unknown event" => e.ExecuteActionOnEvent(AudioIds.FromName("Nope"), EventAction.Stop, emitter, 0, FadeCurve.Linear),
            "register 0" => e.RegisterObject(0),
            "get unknown scope" => e.GetParameter(Speed, emitter, (ParameterScope)9, out _),
            _ => throw new ArgumentException(call),
        };
        Assert.Equal(expected, result);
        // Also read after rows that have nothing to do with Speed. The rows with a bad duration or
        // curve tried to set 1, so a call that failed but still took effect would show here.
        Assert.Equal(AudioResult.Success, e.GetParameter(Speed, emitter, ParameterScope.Object, out var speed));
        Assert.Equal(0f, speed);
    }

    [Fact]
    public void Parameters_read_back_per_object_then_global_then_default_and_are_clamped()
    {
        // The default is 25 and not 0, so a value that comes from the default can't be mistaken
        // for an empty result.
        using var audio = new AudioFixture(new SoundBankSource
        {
            Name = "Init",
            Init = true,
            Parameters = [new ParameterSource { Name = "Speed", Min = 0, Max = 100, Default = 25 }],
        });
        // No sound bank is needed, so the test skips the fixture's Ready and has to load the Init
        // bank and register its objects itself.
        audio.Engine.LoadInitBank(false);
        audio.Engine.RegisterObject(1);
        audio.Engine.RegisterObject(2);

        // Nothing is set yet, on the object or globally, so the default answers.
        Assert.Equal((AudioResult.Success, 25f), Get("Speed", 1, ParameterScope.Object));
        Assert.Equal(AudioResult.Success, audio.Engine.SetParameter("Speed", 60, AudioEngine.GlobalObject));
        // The lower-case name reaches the same parameter, and 500 is accepted but clamped to the
        // maximum of 100.
        Assert.Equal(AudioResult.Success, audio.Engine.SetParameter("speed", 500, 1));
        Assert.Equal((AudioResult.Success, 100f), Get("Speed", 1, ParameterScope.Object));
        // Object 2 has no value of its own, so the global 60 answers before the default of 25.
        Assert.Equal((AudioResult.Success, 60f), Get("Speed", 2, ParameterScope.Object));
        // Global scope passes over the 100 that object 1 holds.
        Assert.Equal((AudioResult.Success, 60f), Get("Speed", 1, ParameterScope.Global));
        // Only the code is compared here and in the next check; the value that comes with a
        // failure is left open.
        Assert.Equal(AudioResult.UnknownId, Get("Altitude", 1, ParameterScope.Object).Item1);
        Assert.Equal(AudioResult.InvalidObject, Get("Speed", 3, ParameterScope.Object).Item1);

        (AudioResult, float) Get(string name, ulong objectId, ParameterScope scope) =>
            (audio.Engine.GetParameter(name, objectId, scope, out var value), value);
    }

    [Fact]
    public void After_terminate_every_call_answers_not_initialized_and_render_is_silent()
    {
        // One second of tone is far more than the 0.11 seconds rendered in total, so silence at
        // the end comes from Terminate and not from the sound running out.
        using var audio = AudioFixture.Tone(1.0);
        audio.Post("Play_Tone");
        audio.Render(0.05);

        audio.Engine.Terminate();
        // Post returns a playing id and not a result code; 0 stands for nothing started.
        Assert.Equal(0u, audio.Post("Play_Tone"));
        Assert.Equal(AudioResult.NotInitialized, audio.Engine.LoadBank("Tones"));
        Assert.Equal(AudioResult.NotInitialized, audio.Engine.SetState(1, 2));
        // This first block after Terminate is thrown away; silence is required from the next one
        // on.
        audio.Render(0.01);
        Assert.Equal(0, Signals.Rms(audio.Render(0.05)));
        // Nothing to assert: the test fails if this throws. The fixture's Dispose then runs on the
        // terminated engine as well.
        audio.Engine.DeliverCallbacks();
    }
}
