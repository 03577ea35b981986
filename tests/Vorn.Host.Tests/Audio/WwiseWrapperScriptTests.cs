/*
 * Drives the audio facade from Lua chunks and checks what comes back: event callbacks, multiple
 * results and enumeration arguments. Each test builds a world with a Lua host, calls Start for a
 * state that knows the event ids, loads the banks and then steps frames where playback must
 * advance. Lua results are joined into the global "summary", which the test reads as one string,
 * and the log is checked for complaints as well.
 */
using Vorn.Audio;
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Vorn.Lua;

namespace Vorn.Host.Tests.Audio;

/// <summary>The audio facade as the scripts see it, in a world hosting the Lua entry.</summary>
[Collection(ScriptPackCollection.Name)]
public sealed class WwiseWrapperScriptTests
{
    [Fact]
    public void An_event_callback_reaches_the_Lua_function_once_per_notification_with_its_info()
    {
        // The chunk's variables are globals because the second chunk reads them after the frames
        // have run; locals would be gone by then.
        using var w = new SoundWorld(withLua: true);
        var state = Start(w);

        Assert.True(state.DoString("""
            WwiseWrapper.LoadInitBank(false)
            WwiseWrapper.LoadBank("Scene", false, false)
            emitter = Vorn.Engine.GameObject.New("Emitter")
            calls = {}
            playing = WwiseWrapper.PostEvent(PLAY_TONE, emitter, SoundCallbackType.EndOfEvent | SoundCallbackType.Duration, function(kind, info)
              calls[#calls + 1] = { kind = kind, event = info.EventId, playing = info.PlayingId, object = info.GameObject, duration = info.DurationMs }
            end)
            """));
        w.Step(60);

        // The duration notification comes first and carries 500.0, the 0.5 s of "Tone" in
        // milliseconds; the end follows without a duration. The booleans and the nil go through
        // tostring because table.concat accepts only strings and numbers. rawequal shows that the
        // callback gets the very object the script posted on.
        Assert.True(state.DoString("""
            local d, e = calls[1], calls[2]
            summary = table.concat({ #calls, d.kind, d.duration, tostring(d.event == PLAY_TONE), e.kind, tostring(e.duration),
              tostring(e.playing == playing), tostring(rawequal(e.object, emitter)) }, " ")
            """));
        Assert.Equal("2 2 500.0 true 1 nil true true", state.GetGlobal("summary"));
        Assert.Empty(w.Complaints());
    }

    [Fact]
    public void A_callback_that_arrives_after_the_script_VM_is_disposed_is_dropped()
    {
        using var w = new SoundWorld(withLua: true);
        var state = Start(w);
        w.Ready();
        var emitter = w.Object("Emitter");
        var heard = 0;
        WwiseWrapper.EventCallback count = (_, _) => heard++;
        WwiseWrapper.PostEvent(SoundWorld.Id("Play_Tone"), emitter, SoundCallbackType.EndOfEvent, count);
        // This first round proves that the callback does arrive while the VM lives, so the
        // unchanged count at the end means something.
        w.Step(40);
        Assert.Equal(1, heard);

        WwiseWrapper.PostEvent(SoundWorld.Id("Play_Tone"), emitter, SoundCallbackType.EndOfEvent, count);
        Assert.True(state.DoString("WwiseWrapper.PostEvent(PLAY_TONE, Vorn.Engine.GameObject.Find('Emitter'), SoundCallbackType.EndOfEvent, function() ended = true end)"));
        // Destroyed before any frame is stepped, so both new events are still pending when the VM
        // goes. The count staying at 1 shows that the C# delegate is dropped along with the Lua
        // function.
        GameObject.Destroy(w.World.FindObjectOfType<LuaEntry>()!.GameObject);
        w.Step(60);

        Assert.True(state.IsDisposed);
        Assert.Equal(1, heard);
        Assert.Empty(w.Complaints());
    }

    [Fact]
    public void Scripts_read_a_parameter_as_two_results_and_pass_the_engines_enumerations()
    {
        using var w = new SoundWorld(withLua: true);
        var state = Start(w);

        Assert.True(state.DoString("""
            WwiseWrapper.LoadInitBank(false)
            WwiseWrapper.LoadBank("Scene", false, false)
            local go = Vorn.Engine.GameObject.New("Emitter")
            local emitter = WwiseWrapper.AddGameObj(go)
            local ok, speed = WwiseWrapper.GetRTPCValue(go, "Speed", -1)
            WwiseWrapper.SetRTPCValue(go, "Speed", 64)
            local _, after = WwiseWrapper.GetRTPCValue(go, "Speed", 0)
            local missing, left = WwiseWrapper.GetRTPCValue(go, "Nope", 5)
            WwiseWrapper.PostEvent(PLAY_LOOP, go, SoundCallbackType.None, nil)
            local stopped = WwiseWrapper.ExecuteActionOnEvent(PLAY_LOOP, go, Vorn.Audio.EventAction.Stop, 300, Vorn.Audio.FadeCurve.SCurve)
            summary = table.concat({ tostring(ok), speed, after, tostring(missing), left, tostring(stopped), tostring(rawequal(emitter.GameObject, go)) }, " ")
            """));

        // 30.0 is the default that SoundWorld writes into the initialisation bank, and 64.0 is the
        // value just set. The unknown name yields false and 0.0, not the 5 passed in, and logs the
        // single complaint checked next.
        Assert.Equal("true 30.0 64.0 false 0.0 true true", state.GetGlobal("summary"));
        Assert.Equal("wwise GetRTPCValue error! UnknownId", Assert.Single(w.Complaints()));
    }

    /// <summary>A running Lua entry whose globals name the events of the bank "Scene".</summary>
    private static LuaState Start(SoundWorld w)
    {
        // The globals are set only once the entry runs, so its main cannot use them; chunks run
        // afterwards can. The ids are unsigned 32-bit, and long holds each without a change of
        // sign.
        var entry = w.Lua.StartEntry("function main() return {} end");
        var state = entry.MS!;
        state.SetGlobal("PLAY_TONE", (long)SoundWorld.Id("Play_Tone"));
        state.SetGlobal("PLAY_LOOP", (long)SoundWorld.Id("Play_Loop"));
        return state;
    }
}
