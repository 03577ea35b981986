/*
 * Runs Lua scripts against the voice SDK and checks what they get back: event arguments, error
 * messages and result codes. Run executes a script, the world's Frames and Until let the voice
 * work finish, and Heard reads the script's global list heard back into C#. Lua globals live as
 * long as the test's world, so later scripts can use what earlier ones stored.
 */
using Vorn.Engine;

namespace Vorn.Host.Tests.Voice;

/// <summary>Voice messages as scripts use them: the SDK's calls made from Lua, completions heard through the helper.</summary>
public sealed class VoiceScriptTests : IDisposable
{
    private readonly VoiceHostWorld _w = new(withLua: true);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Lua_callbacks_receive_each_events_arguments_in_order()
    {
        // The function hear(name) joins an event's arguments into one line and puts "#" before
        // integers only, so "#0" shows that the code arrives as a Lua integer and not as the float
        // 0.0. The upload and streaming callbacks also keep their ids in globals, since those ids
        // can't be known beforehand.
        Run("""
            local helper = GME.TencentSdkHelper
            ptt = GME.VoiceContext.GetInstance():GetPtt()
            heard = {}
            local function hear(name)
              return function(...)
                local args = { name }
                for i = 1, select("#", ...) do
                  local v = select(i, ...)
                  args[#args + 1] = math.type(v) == "integer" and "#" .. v or v
                end
                heard[#heard + 1] = table.concat(args, " ")
              end
            end
            helper.SetOnRecordFileComplete(hear("record"))
            helper.SetOnUploadFileComplete(function(code, path, id) uploaded = id hear("upload")(code, path, id) end)
            helper.SetOnDownloadFileComplete(hear("download"))
            helper.SetOnPlayFileComplete(hear("play"))
            helper.SetOnSpeechToTextComplete(hear("text"))
            helper.SetOnStreamingSpeechComplete(function(code, id, path, text) streamed = id hear("streaming")(code, id, path, text) end)
            assert(ptt:StartRecording("a.wav") == GME.VoiceResult.Ok)
            assert(type(helper.New()) == "userdata")
            """);
        // The world runs 10 frames a second, so two frames make the 200 ms that the recognised
        // text reports below.
        _w.Frames(2);
        Run("""
            assert(ptt:StopRecording() == 0)
            assert(ptt:StopRecording() == GME.VoiceResult.InvalidState)
            """);
        // The record event is delivered in a frame after the stop, so without this one the upload
        // could be heard first.
        _w.Frames();
        Run("""ptt:UploadRecordedFile("a.wav")""");
        // Each step waits for its own line before the next begins. This fixes the order of the
        // list and makes sure that the global uploaded is set before the download uses it.
        _w.Until(() => Heard().Length == 2);
        Run("""ptt:DownloadRecordedFile(uploaded, "b.wav")""");
        _w.Until(() => Heard().Length == 3);
        Run("""ptt:SpeechToText(uploaded)""");
        _w.Until(() => Heard().Length == 4);
        Run("""ptt:StartRecordingWithStreamingRecognition("s.wav")""");
        // One frame of recording gives the 100 ms in the streaming text.
        _w.Frames();
        Run("""ptt:StopRecording()""");
        _w.Until(() => Heard().Length == 5);
        Run("""ptt:PlayRecordedFile("a.wav")""");
        _w.Until(() => Heard().Length == 6);
        // Extra frames give a completion that is wrongly delivered twice the time to show up as a
        // seventh line.
        _w.Frames(4);

        var uploaded = (string)_w.State.GetGlobal("uploaded")!;
        var streamed = (string)_w.State.GetGlobal("streamed")!;
        Assert.Matches("^[0-9a-f]{32}$", uploaded);
        Assert.Equal(
            [
                "record #0 a.wav",
                "upload #0 a.wav " + uploaded,
                "download #0 b.wav " + uploaded,
                "text #0 " + uploaded + " desktop speech to text: 200 ms",
                "streaming #0 " + streamed + " s.wav desktop speech to text: 100 ms",
                "play #0 a.wav",
            ],
            Heard());
        Assert.Empty(_w.Host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_Lua_callback_that_raises_is_reported_and_the_game_goes_on()
    {
        // Recorded before the callbacks are set, so heard starts without a record line.
        _w.RecordA();
        Run("""
            heard = {}
            GME.TencentSdkHelper.SetOnPlayFileComplete(function(code, path) error("no speaker for " .. path) end)
            GME.TencentSdkHelper.SetOnUploadFileComplete(function(code, path, id) heard[#heard + 1] = "upload " .. code end)
            local ptt = GME.VoiceContext.GetInstance():GetPtt()
            ptt:PlayRecordedFile("a.wav")
            ptt:UploadRecordedFile("a.wav")
            """);
        _w.Until(() => Heard().Length == 1);
        // The upload may finish before the 0.3 s message has played. Five more frames, 0.5 s, let
        // the play event arrive and its callback fail.
        _w.Frames(5);

        // One failure may be logged in more than one line, so the number is measured here and the
        // second failing play must exactly double it.
        var reports = Reports("no speaker for a.wav");
        Assert.NotEqual(0, reports);
        Assert.Equal(["upload 0"], Heard());
        Run("""GME.VoiceContext.GetInstance():GetPtt():PlayRecordedFile("a.wav")""");
        _w.Frames(5);
        Assert.Equal(2 * reports, Reports("no speaker for a.wav"));
    }

    /// <summary>
    /// A call with a colon passes the object as argument #1, which is why filePath is #2, while the
    /// static setters called with a dot count from #1. In the Init row the dot leaves out the
    /// object, so 'a' takes its place and one argument is missing.
    /// </summary>
    [Theory]
    [InlineData("GME.TencentSdkHelper.SetOnPlayFileComplete(5)", "bad argument #1")]
    [InlineData("GME.TencentSdkHelper.SetOnRecordFileComplete()", "No matched override function SetOnRecordFileComplete to call")]
    [InlineData("GME.VoiceContext.GetInstance():GetPtt():StartRecording({})", "bad argument #2 'filePath' to 'StartRecording' (string expected, got table)")]
    [InlineData("GME.VoiceContext.GetInstance():GetPtt():DownloadRecordedFile('x')", "No matched override function DownloadRecordedFile to call")]
    [InlineData("GME.VoiceContext.GetInstance().Init('a', 'b')", "No matched override function Init to call")]
    public void Wrong_arguments_are_Lua_errors_inside_the_script(string call, string message)
    {
        // The pcall keeps the error inside the script, so Run itself succeeds and the message is
        // read from the global err.
        Run("ok, err = pcall(function() " + call + " end)");

        Assert.Equal(false, _w.State.GetGlobal("ok"));
        Assert.Contains(message, (string)_w.State.GetGlobal("err")!, StringComparison.Ordinal);
        Assert.Empty(_w.Host.Log.Lines(LogLevel.Exception));
    }

    [Fact]
    public void A_refused_path_is_a_code_for_the_script_and_a_log_line()
    {
        Run("""code = GME.VoiceContext.GetInstance():GetPtt():StartRecording("../../prefs.json")""");

        // A Lua integer comes back as a long, so the enum is cast before the two boxed values are
        // compared.
        Assert.Equal((long)GME.VoiceResult.PathRefused, _w.State.GetGlobal("code"));
        Assert.Contains(_w.Host.Log.Lines(LogLevel.Warning), line => line.StartsWith("[GME] StartRecording refused (PathRefused)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fails the test with the Lua error text when a script doesn't compile or raises an error that
    /// it doesn't catch itself.
    /// </summary>
    private void Run(string lua) => Assert.True(_w.State.DoString(lua), "the script failed: " + _w.State.PendingErrorMessage);

    private int Reports(string error) => _w.Host.Log.Lines(LogLevel.Error).Count(line => line.Contains(error, StringComparison.Ordinal));

    /// <summary>
    /// Needs the script to have created the table heard. The list is joined in Lua and split here,
    /// so an entry must not contain a line break. Splitting an empty text would give one empty
    /// entry, hence the separate case that keeps a length of 0 correct.
    /// </summary>
    private string[] Heard()
    {
        Assert.True(_w.State.DoString("heard_text = table.concat(heard, '\\n')"));
        var text = (string)_w.State.GetGlobal("heard_text")!;
        return text.Length == 0 ? [] : text.Split('\n');
    }
}
