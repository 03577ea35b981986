/*
 * Checks how completion events reach their handlers, using the `VoiceWorld` made for each test,
 * whose own handlers write events down as text. Stepping frames delivers the events, so the tests
 * step and then compare the list.
 */
using Vorn.Engine;

namespace Vorn.Sdk.Tests.Voice;

public sealed class DeliveryTests : IDisposable
{
    private readonly VoiceWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_handlers_still_hear_the_event()
    {
        // Without this, `Frames` would fail the test as soon as the handler's exception was
        // logged.
        _w.ExceptionsExpected = true;
        // `VoiceWorld` subscribed first, so its `record` line is written before this handler
        // throws, and the next handler must still run after it.
        _w.Ptt.RecordFileComplete += (_, _) => throw new InvalidOperationException("handler broke");
        _w.Ptt.RecordFileComplete += (code, path) => _w.Events.Add("second " + code + " " + path);

        Assert.Equal(0, _w.Ptt.StartRecording("a.wav"));
        Assert.Equal(0, _w.Ptt.StopRecording());
        _w.Frames();

        Assert.Equal(["record 0 a.wav", "second 0 a.wav"], _w.Events);
        Assert.Contains(_w.Host.Log.Lines(LogLevel.Exception), line => line.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_made_from_a_completion_reports_in_a_later_frame()
    {
        // Recording comes before the handler is attached, so this first completion starts no
        // upload.
        _w.Record("a.wav", 2);
        _w.Ptt.RecordFileComplete += (_, _) => Assert.Equal(0, _w.Ptt.UploadRecordedFile("a.wav"));
        Assert.Equal(0, _w.Ptt.StartRecording("a.wav"));
        Assert.Equal(0, _w.Ptt.StopRecording());

        _w.Frames();
        Assert.Equal(["record 0 a.wav"], _w.Events);
        // The record event is still in the list, so waiting for two means waiting for the upload.
        _w.Await(2);

        Assert.Equal(2, _w.Events.Count);
        Assert.StartsWith("upload 0 a.wav ", _w.Events[1], StringComparison.Ordinal);
    }
}
