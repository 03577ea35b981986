/*
 * Runs the demo script in a Lua world and follows one voice message through its whole round trip,
 * judged by the lines the demo logs. Two F4 presses start and end the recording; the later steps
 * follow without further input. A local content server takes the upload and hands the message
 * back.
 */
using GME;
using Vorn.ContentServing;
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Vorn.Host.Tests.Pack;
using Vorn.Sdk.Voice;

namespace Vorn.Host.Tests.Voice;

[Collection(ScriptPackCollection.Name)]
public sealed class DemoVoiceTests
{
    [Fact]
    public void F4_records_a_message_that_is_uploaded_fetched_back_recognised_and_played()
    {
        using var served = new TempFolder();
        using var server = ContentServer.Start(served.Path);
        using var w = new LuaHostWorld();
        VoiceChatPlatform.Install(w.World);
        // The address is given as a function, and it has to be in place before the demo makes its
        // first transfer.
        VoicePlatform.Of(w.World).ServerUrl = () => server.BaseUrl;
        w.StartDemo();
        w.Host.Step(5);

        PressF4(w);
        // The 60 frames between the presses are the recording's length: about 1000 ms, which the
        // patterns below accept as 1000 to 1099 ms.
        w.Host.Step(60);
        PressF4(w);
        w.RunUntil(() => w.Lines(LogLevel.Info).Any(l => l.StartsWith("[demo] voice played ", StringComparison.Ordinal)));

        var voice = w.Lines(LogLevel.Info).Where(l => l.StartsWith("[demo] voice ", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, voice.Count);
        Assert.Equal("[demo] voice recording, F4 ends it", voice[0]);
        Assert.Matches("^\\[demo\\] voice recorded demo/message.wav, 10\\d\\d ms, code 0$", voice[1]);
        var uploaded = System.Text.RegularExpressions.Regex.Match(voice[2], "^\\[demo\\] voice uploaded demo/message.wav as ([0-9a-f]{32}), code 0$");
        Assert.True(uploaded.Success, voice[2]);
        // The id differs from run to run, so it is taken from the upload line and then demanded in
        // the download and text lines and in the server's file name.
        var id = uploaded.Groups[1].Value;
        Assert.Equal("[demo] voice downloaded " + id + " to demo/received.wav, code 0", voice[3]);
        Assert.Matches("^\\[demo\\] voice text of " + id + ": desktop speech to text: 10\\d\\d ms, code 0$", voice[4]);
        Assert.Equal("[demo] voice played demo/received.wav, code 0", voice[5]);
        Assert.True(File.Exists(Path.Combine(served.Path, "voice_messages", id + ".wav")), "the message is on the server");
        Assert.NotNull(GameObject.Find(SceneVoiceSpeaker.OBJECT_NAME));
        Assert.DoesNotContain(w.Lines(LogLevel.Warning), l => l.Contains("voice", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Queues the press and the release without stepping, so the key takes effect only when the
    /// caller runs frames.
    /// </summary>
    private static void PressF4(LuaHostWorld w)
    {
        w.Host.Backend.Input.Queue(input => input.SetKey(Key.F4, true));
        w.Host.Backend.Input.Queue(input => input.SetKey(Key.F4, false));
    }
}
