using GME;
using Vorn.Sdk.Voice;

namespace Vorn.Sdk.Tests.Voice;

public sealed class TransferTests : IDisposable
{
    private readonly VoiceWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void An_uploaded_file_comes_back_by_its_id_and_its_text_names_its_duration()
    {
        _w.Record("mine.wav", 8);
        var id = _w.Upload("mine.wav");
        Assert.True(VoiceFiles.IsFileId(id));

        Assert.Equal(0, _w.Ptt.DownloadRecordedFile(id, "inbox/theirs.wav"));
        Assert.Equal(0, _w.Ptt.SpeechToText(id));
        Assert.Empty(_w.Events);
        _w.Frames();

        Assert.Equal(["download 0 inbox/theirs.wav " + id, "text 0 " + id + " " + PushToTalk.SpeechText(800)], _w.Events);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_w.VoiceFolder, "mine.wav")), File.ReadAllBytes(Path.Combine(_w.VoiceFolder, "inbox", "theirs.wav")));
        _w.Events.Clear();
        Assert.NotEqual(id, _w.Upload("mine.wav"));
    }

    [Theory]
    [InlineData("missing.wav", VoiceResult.FileNotFound)]
    [InlineData("text.wav", VoiceResult.BadFile)]
    [InlineData("huge.wav", VoiceResult.FileTooLarge)]
    public void A_file_that_cannot_be_used_is_reported_through_each_event_with_its_code(string name, VoiceResult code)
    {
        Directory.CreateDirectory(_w.VoiceFolder);
        var path = Path.Combine(_w.VoiceFolder, name);
        if (code == VoiceResult.BadFile)
            File.WriteAllText(path, "not a sound");
        if (code == VoiceResult.FileTooLarge)
        {
            // A valid header in front of one byte more than the limit.
            using var file = File.Create(path);
            file.Write(VoiceWav.Silence(0));
            file.SetLength(PushToTalk.MaxFileBytes + 1);
        }

        Assert.Equal(0, _w.Ptt.UploadRecordedFile(name));
        Assert.Equal(0, _w.Ptt.PlayRecordedFile(name));
        Assert.Equal(-1, _w.Ptt.GetVoiceFileDuration(name));
        _w.Frames();

        Assert.Equal(["upload " + (int)code + " " + name + " ", "play " + (int)code + " " + name], _w.Events);
        Assert.False(_w.Ptt.IsPlaying);
        Assert.False(Directory.Exists(_w.StoreFolder) && Directory.EnumerateFiles(_w.StoreFolder).Any());
    }

    [Fact]
    public void An_id_that_was_never_uploaded_is_not_found_and_writes_nothing()
    {
        var id = VoiceFiles.NewFileId();

        Assert.Equal(0, _w.Ptt.DownloadRecordedFile(id, "x.wav"));
        Assert.Equal(0, _w.Ptt.SpeechToText(id));
        _w.Frames();

        Assert.Equal(["download 5 x.wav " + id, "text 5 " + id + " "], _w.Events);
        Assert.False(File.Exists(Path.Combine(_w.VoiceFolder, "x.wav")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../voice_store/0123")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcde/")]
    public void A_malformed_file_id_is_refused_at_the_call(string id)
    {
        Assert.Equal((int)VoiceResult.InvalidArgument, _w.Ptt.DownloadRecordedFile(id, "x.wav"));
        Assert.Equal((int)VoiceResult.InvalidArgument, _w.Ptt.SpeechToText(id));
        _w.Frames();

        Assert.Empty(_w.Events);
        Assert.Equal(2, _w.Warnings().Count(line => line.Contains("is no file id", StringComparison.Ordinal)));
    }
}
