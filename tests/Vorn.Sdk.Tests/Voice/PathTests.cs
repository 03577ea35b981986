/*
 * Checks that voice file paths are confined to the voice folder. Bad paths go through each call
 * that takes one, and the tests look at the returned code, the logged warning and the absence of
 * events and files. An absolute path that lies inside the folder must still work.
 */
using GME;

namespace Vorn.Sdk.Tests.Voice;

public sealed class PathTests : IDisposable
{
    private readonly VoiceWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The first five paths are refused for where they lead. `msg/../../voice_store/x.wav` starts
    /// inside but climbs out, and `../voice2/a.wav` names a sibling that a bare text comparison
    /// with the prefix `voice` would let through. The last three are invalid as paths: empty,
    /// blank, or containing a null character.
    /// </summary>
    public static TheoryData<string, VoiceResult> Paths => new()
    {
        { "../prefs.json", VoiceResult.PathRefused },
        { "msg/../../voice_store/x.wav", VoiceResult.PathRefused },
        { "/etc/hostname", VoiceResult.PathRefused },
        { ".", VoiceResult.PathRefused },
        { "../voice2/a.wav", VoiceResult.PathRefused },
        { "", VoiceResult.InvalidArgument },
        { "   ", VoiceResult.InvalidArgument },
        { "a\0.wav", VoiceResult.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_outside_the_voice_folder_is_refused_by_every_call_with_a_code_and_a_log_line(string path, VoiceResult code)
    {
        var calls = new Func<int>[]
        {
            () => _w.Ptt.StartRecording(path),
            () => _w.Ptt.StartRecordingWithStreamingRecognition(path),
            () => _w.Ptt.UploadRecordedFile(path),
            () => _w.Ptt.DownloadRecordedFile("0123456789abcdef0123456789abcdef", path),
            () => _w.Ptt.PlayRecordedFile(path),
        };

        Assert.All(calls, call => Assert.Equal((int)code, call()));
        // This call returns a duration, so it signals refusal with -1 and stays out of the list
        // above. It still logs a warning, which explains the `+ 1` below.
        Assert.Equal(-1, _w.Ptt.GetVoiceFileDuration(path));
        _w.Frames(2);

        // A refusal is reported by the return value alone; no completion event follows.
        Assert.Empty(_w.Events);
        Assert.False(_w.Ptt.IsRecording);
        var warnings = _w.Warnings();
        Assert.Equal(calls.Length + 1, warnings.Length);
        Assert.All(warnings, line => Assert.Contains(" refused (" + code + "): ", line, StringComparison.Ordinal));
        // The data folder may not exist at all; if it does, it must hold no file at any depth.
        Assert.False(Directory.Exists(_w.Persistent) && Directory.EnumerateFiles(_w.Persistent, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void A_refused_path_says_which_folder_voice_files_belong_in()
    {
        Assert.Equal((int)VoiceResult.PathRefused, _w.Ptt.StartRecording("../prefs.json"));

        Assert.Equal(
            "[GME] StartRecording refused (PathRefused): the file path \"../prefs.json\" leads outside the voice folder "
            + _w.VoiceFolder + "; voice files must be inside it.",
            Assert.Single(_w.Warnings()));
    }

    [Fact]
    public void An_absolute_path_inside_the_voice_folder_is_taken_as_it_is()
    {
        var path = Path.Combine(_w.VoiceFolder, "deep", "a.wav");

        _w.Record(path, 3);

        // The relative name resolves to the same file, and three frames of 0.1 s make 300 ms.
        Assert.Equal(300, _w.Ptt.GetVoiceFileDuration("deep/a.wav"));
    }
}
