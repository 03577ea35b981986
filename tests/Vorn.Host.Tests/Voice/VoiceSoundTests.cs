/*
 * Records a half-second message, plays it, and measures the finished mix to prove that the sound
 * is present just while the message plays. The test runs once to the natural end and once with a
 * stop halfway; completion code, end time and mix are checked for both.
 */
using GME;
using Vorn.Audio.Tests;
using Vorn.Host.Tests.Audio;

namespace Vorn.Host.Tests.Voice;

/// <summary>Voice messages played through the world's sound, heard in the recorded mix.</summary>
public sealed class VoiceSoundTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_played_message_is_heard_in_the_mix_until_it_ends_or_is_stopped(bool stopHalfway)
    {
        using var w = new SoundWorld();
        VoiceChatPlatform.Install(w.World);
        var ptt = VoiceContext.GetInstance().GetPtt();
        Assert.Equal(0, VoiceContext.GetInstance().Init("app", "player"));
        var ended = new List<(int Code, double At)>();
        ptt.PlayFileComplete += (code, _) => ended.Add((code, w.World.Time.UnscaledTime));
        w.Step();
        Assert.Equal(0, ptt.StartRecording("m.wav"));
        // At 60 frames a second, 30 frames give the 500 ms asserted below.
        w.Step(30);
        Assert.Equal(0, ptt.StopRecording());
        w.Step();
        Assert.Equal(500, ptt.GetVoiceFileDuration("m.wav"));

        var start = w.World.Time.UnscaledTime;
        Assert.Equal(0, ptt.PlayRecordedFile("m.wav"));
        Assert.True(ptt.IsPlaying);
        if (stopHalfway)
        {
            w.Step(15);
            Assert.Equal(0, ptt.StopPlayFile());
        }
        // Waits at most 120 frames, or 2 s, so a missing completion fails at Single and doesn't
        // hang.
        for (var frame = 0; frame < 120 && ended.Count == 0; frame++)
            w.Step();
        // Half a second more gives the mix a silent tail to measure and lets a second completion
        // show.
        w.Step(30);

        var (code, at) = Assert.Single(ended);
        Assert.False(ptt.IsPlaying);
        Assert.Empty(w.Complaints());
        // Stopping after 15 frames gives 15 / 60 = 0.25 s and code 9; playing to the end gives 0.5
        // s and code 0. The end may come up to 0.05 s, three frames, late.
        var playedFor = stopHalfway ? 0.25 : 0.5;
        Assert.Equal(stopHalfway ? 9 : 0, code);
        Assert.InRange(at - start, playedFor, playedFor + 0.05);
        var mix = w.Finish();
        Assert.True(Signals.Rms(mix, 0, 0, start) < 1e-4, "silent before playing");
        // Leaves 30 ms off both ends, so the edges of the sound don't disturb the measured pitch.
        var heard = Signals.Seconds(mix, 0, start + 0.03, start + playedFor - 0.03);
        Assert.InRange(Signals.Frequency(heard), 438, 442);
        Assert.True(Signals.Rms(heard) > 0.1, "the tone is heard at " + Signals.Rms(heard));
        Assert.True(Signals.Rms(mix, 1, start + playedFor + 0.03, start + playedFor + 0.3) < 1e-4, "silent after it ended");
    }
}
