/*
 * Checks recording from start to finished file, with lengths set by stepping frames of 0.1 s.
 * Stopping writes the file at once, while the completion event waits for the next frame. The tests
 * also cover the automatic stop at the length limit, cancelling, and the streaming variant that
 * records, uploads and recognises in a single event.
 */
using GME;
using Vorn.Sdk.Voice;

namespace Vorn.Sdk.Tests.Voice;

public sealed class RecordingTests : IDisposable
{
    private readonly VoiceWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_recording_is_the_tone_as_long_as_it_lasted_and_its_event_comes_in_the_next_frame()
    {
        Assert.Equal(0, _w.Ptt.StartRecording("msg/a.wav"));
        Assert.True(_w.Ptt.IsRecording);
        _w.Frames(15);

        Assert.Equal(0, _w.Ptt.StopRecording());
        var file = Path.Combine(_w.VoiceFolder, "msg", "a.wav");
        // No frame has run since the stop, so the file is there but its event is not.
        Assert.Empty(_w.Events);
        Assert.True(File.Exists(file));
        _w.Frames();

        Assert.Equal("record 0 msg/a.wav", Assert.Single(_w.Events));
        Assert.False(_w.Ptt.IsRecording);
        var bytes = File.ReadAllBytes(file);
        Assert.True(VoiceWav.TryReadDuration(bytes, out var milliseconds));
        Assert.Equal(1500, milliseconds);
        // The header takes 44 bytes, and each millisecond holds 16 samples of 2 bytes, so 1500 ms
        // gives 48,044 bytes.
        Assert.Equal(44 + 1500 * 32, bytes.Length);
        var tone = Tone.Of(bytes);
        // The ranges leave room for the error of counting whole waves and of rounding samples:
        // about 440 Hz at a quarter of full scale.
        Assert.InRange(tone.Hz, 438, 442);
        Assert.InRange(tone.Peak, 0.24, 0.26);
        Assert.Equal(1500, _w.Ptt.GetVoiceFileDuration(file));
    }

    [Fact]
    public void A_recording_stops_by_itself_at_the_longest_message_length()
    {
        Assert.Equal(0, _w.Ptt.SetMaxMessageLength(1000));
        Assert.Equal(0, _w.Ptt.StartRecording("long.wav"));
        _w.Frames(9);
        Assert.True(_w.Ptt.IsRecording);

        // This takes the clock to 1.2 s, yet the file must be cut at the 1000 ms limit.
        _w.Frames(3);

        Assert.False(_w.Ptt.IsRecording);
        Assert.Equal(["record 0 long.wav"], _w.Events);
        Assert.Equal(1000, _w.Ptt.GetVoiceFileDuration("long.wav"));
        Assert.Equal((int)VoiceResult.InvalidState, _w.Ptt.StopRecording());
    }

    [Fact]
    public void A_cancelled_recording_leaves_no_file_and_no_event_and_a_new_one_can_start()
    {
        Assert.Equal(0, _w.Ptt.StartRecording("a.wav"));
        // A second start is rejected while the first recording runs, and it does not disturb that
        // recording, which can still be cancelled.
        Assert.Equal((int)VoiceResult.InvalidState, _w.Ptt.StartRecording("b.wav"));
        Assert.Equal(0, _w.Ptt.CancelRecording());
        _w.Frames(5);

        Assert.Empty(_w.Events);
        Assert.False(File.Exists(Path.Combine(_w.VoiceFolder, "a.wav")));
        // `Record` expects its event to be the only one, so this also shows that the cancelled
        // recording left none behind.
        _w.Record("b.wav", 2);
    }

    [Fact]
    public void Streaming_recognition_writes_uploads_and_recognises_in_one_event()
    {
        Assert.Equal(0, _w.Ptt.StartRecordingWithStreamingRecognition("s.wav"));
        _w.Frames(5);
        Assert.Equal(0, _w.Ptt.StopRecording());
        _w.Await(1);

        // The limit of five keeps any spaces in the recognised text inside the last part.
        var parts = Assert.Single(_w.Events).Split(' ', 5);
        Assert.Equal(["streaming", "0"], parts[..2]);
        Assert.True(VoiceFiles.IsFileId(parts[2]));
        Assert.Equal("s.wav", parts[3]);
        Assert.Equal(PushToTalk.SpeechText(500), parts[4]);
        // The uploaded copy must match the local file byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_w.VoiceFolder, "s.wav")), File.ReadAllBytes(Path.Combine(_w.StoreFolder, parts[2] + ".wav")));
    }

    /// <summary>
    /// 999 is one below the 1000 that another test here sets successfully.
    /// </summary>
    [Theory]
    [InlineData(999)]
    [InlineData(120_001)]
    public void The_longest_message_length_is_bounded(int milliseconds)
    {
        Assert.Equal((int)VoiceResult.InvalidArgument, _w.Ptt.SetMaxMessageLength(milliseconds));
        // A rejected value leaves the previous setting, here the default, in force.
        Assert.Equal(PushToTalk.DefaultMaxMessageLength, _w.Ptt.MaxMessageLength);
    }
}
