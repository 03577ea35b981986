/*
 * Plays decoded clips directly on an object and checks the rendered mix, the end callback and the
 * refusals. The clips are made by Clip at 16 kHz, so each playback also has to be brought to the
 * rate of the mix.
 */
namespace Vorn.Audio.Tests;

/// <summary>Clips played without a bank (voice messages): heard as they are, their end told once.</summary>
public sealed class ClipTests
{
    private static AudioClip Clip(double seconds) => WavDecoder.Decode(Signals.Wav(Signals.Sine(440, seconds, 16_000), 16_000));

    [Fact]
    public void A_clip_plays_once_at_its_own_rate_and_its_end_is_delivered_once()
    {
        using var audio = new AudioFixture();
        Assert.Equal(AudioResult.Success, audio.Engine.RegisterObject(AudioFixture.Emitter));
        var ends = new List<AudioCallbackInfo>();

        var id = audio.Engine.PlayClip(Clip(0.25), AudioFixture.Emitter, (_, type, in info) => { Assert.Equal(AudioCallbackType.EndOfEvent, type); ends.Add(info); });
        var mix = audio.Render(0.5);
        audio.Engine.DeliverCallbacks();
        // The second delivery would show an end that was queued twice.
        audio.Engine.DeliverCallbacks();

        Assert.NotEqual(0u, id);
        // A clip of 0.25 s lasts 12,000 frames at 48 kHz, so this range lies inside it.
        var left = Signals.Channel(mix, 0, 500, 11_500);
        Assert.Equal(440, Signals.Frequency(left), 1.0);
        Assert.True(Signals.Rms(left) > 0.2);
        Assert.Equal(left, Signals.Channel(mix, 1, 500, 11_500));
        Assert.Equal(0, Signals.Rms(Signals.Channel(mix, 0, 12_000 + AudioEngine.BlockFrames)));
        var end = Assert.Single(ends);
        // A clip has no event, so its event id is 0 and the playing id identifies it.
        Assert.Equal((0u, id), (end.EventId, end.PlayingId));
    }

    [Fact]
    public void A_clip_is_refused_without_an_object_or_a_clip_and_stops_by_its_playing_id()
    {
        using var audio = new AudioFixture();
        Assert.Equal(0u, audio.Engine.PlayClip(Clip(0.1), AudioFixture.Emitter));
        Assert.Equal(AudioResult.Success, audio.Engine.RegisterObject(AudioFixture.Emitter));
        Assert.Equal(0u, audio.Engine.PlayClip(null, AudioFixture.Emitter));

        var id = audio.Engine.PlayClip(Clip(2.0), AudioFixture.Emitter);
        audio.Render(0.1);
        Assert.Equal(AudioResult.Success, audio.Engine.StopPlayingId(id, 0, FadeCurve.Linear));

        // Two blocks are allowed for the stop to take effect; after them the two-second clip must
        // be fully silent.
        Assert.Equal(0, Signals.Rms(Signals.Channel(audio.Render(0.2), 0, 2 * AudioEngine.BlockFrames)));
    }
}
