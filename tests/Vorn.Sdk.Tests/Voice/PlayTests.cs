/*
 * Checks playback against the simulated clock, which moves 0.1 s a frame. Each test starts with
 * `two.wav` already recorded, plays it, steps frames and reads the events that `VoiceWorld` wrote
 * down. Playback can end by reaching the duration, by being stopped or replaced, or silently
 * through `Uninit`.
 */
using GME;

namespace Vorn.Sdk.Tests.Voice;

public sealed class PlayTests : IDisposable
{
    private readonly VoiceWorld _w = new();

    /// <summary>
    /// Twenty frames make a file of 2 seconds. `Record` also clears its own event, so the tests
    /// begin with an empty list.
    /// </summary>
    public PlayTests() => _w.Record("two.wav", 20);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Playing_ends_once_the_files_duration_has_passed_on_the_clock()
    {
        Assert.Equal(0, _w.Ptt.PlayRecordedFile("two.wav"));
        // After 1.9 of 2.0 seconds the file is still playing; two more frames take the clock past
        // its end.
        _w.Frames(19);
        Assert.True(_w.Ptt.IsPlaying);
        Assert.Empty(_w.Events);

        _w.Frames(2);

        Assert.Equal(["play 0 two.wav"], _w.Events);
        Assert.False(_w.Ptt.IsPlaying);
    }

    [Fact]
    public void Stopping_or_playing_another_file_ends_the_first_with_the_stopped_code()
    {
        _w.Record("one.wav", 10);
        Assert.Equal(0, _w.Ptt.PlayRecordedFile("two.wav"));
        _w.Frames(3);
        Assert.Equal(0, _w.Ptt.PlayRecordedFile("one.wav"));
        _w.Frames(3);
        Assert.Equal(0, _w.Ptt.StopPlayFile());
        // Stopping when nothing plays also returns 0 and adds no event.
        Assert.Equal(0, _w.Ptt.StopPlayFile());
        // Three seconds outlast both files, so a second, natural end for either would appear in
        // the list.
        _w.Frames(30);

        Assert.Equal(["play " + (int)VoiceResult.Stopped + " two.wav", "play " + (int)VoiceResult.Stopped + " one.wav"], _w.Events);
    }

    [Fact]
    public void Uninit_stops_everything_without_an_event_and_refuses_later_calls()
    {
        // A playback, a recording and an upload are all under way when `Uninit` is called.
        Assert.Equal(0, _w.Ptt.PlayRecordedFile("two.wav"));
        Assert.Equal(0, _w.Ptt.StartRecording("r.wav"));
        Assert.Equal(0, _w.Ptt.UploadRecordedFile("two.wav"));

        Assert.Equal(0, _w.Context.Uninit());
        _w.Frames(30);

        Assert.Empty(_w.Events);
        Assert.False(_w.Ptt.IsPlaying || _w.Ptt.IsRecording);
        Assert.Equal((int)VoiceResult.NotInitialized, _w.Ptt.PlayRecordedFile("two.wav"));
        Assert.Contains(_w.Warnings(), line => line.StartsWith("[GME] PlayRecordedFile refused (NotInitialized)", StringComparison.Ordinal));
    }
}
