/*
 * Checks that the headless audio device pulls sound in step with the host's manual clock, to the
 * exact frame. Each test opens the device with a CountingSource and steps the host; on a step the
 * device calls Render as often as the elapsed time needs. The tests then compare the source's
 * total and the size of each call with rate times time. Here an audio frame is one pair of
 * samples, while a host frame is one Step.
 */
namespace Vorn.Engine.Tests.Devices;

public sealed class AudioDeviceTests
{
    /// <summary>Writes a running sample count, and notes each call's frame count.</summary>
    private sealed class CountingSource : IAudioSource
    {
        public List<int> Calls { get; } = [];

        public long Frames { get; private set; }

        public void Render(Span<float> frames)
        {
            // The span holds two floats for each audio frame, so 2,048 floats count as 1,024
            // frames.
            Calls.Add(frames.Length / 2);
            for (var i = 0; i < frames.Length; i += 2)
            {
                frames[i] = Frames;
                frames[i + 1] = -Frames;
                Frames++;
            }
        }
    }

    /// <summary>
    /// In the second case a step of 1/60 s at 44,100 Hz is 735 audio frames, and 8 host frames span
    /// 7 steps: 7 × 735 = 5,145.
    /// </summary>
    [Theory]
    // The first frame's clock reads 0, so N frames span N - 1 steps.
    [InlineData(48000, 1.0 / 60, 61, 48000)]
    [InlineData(44100, 1.0 / 60, 8, 5145)]
    [InlineData(1000, 1.0 / 3, 4, 1000)] // 333, 333, 334: the fractions add up
    [InlineData(22050, 0.1, 11, 22050)]
    public void The_null_device_pulls_exactly_the_frames_of_the_clocks_time(int rate, double step, int frames, long expected)
    {
        using var host = new HeadlessHost(step: step);
        var source = new CountingSource();
        Assert.True(host.Backend.Audio.Open(rate, source));

        host.Step(frames);

        Assert.Equal(expected, host.Backend.Audio.FramesPulled);
        Assert.Equal(expected, source.Frames);
        // No call is empty, and none asks for more than one chunk; longer times are split over
        // several calls.
        Assert.All(source.Calls, c => Assert.InRange(c, 1, NullAudioDevice.ChunkFrames));
    }

    [Fact]
    public void A_stream_opened_during_a_frame_plays_from_that_frame_and_stops_when_closed()
    {
        using var host = new HeadlessHost(step: 0.05);
        host.Step(3);
        var source = new CountingSource();
        host.Backend.Audio.Open(48000, source);

        host.Step();
        // One step of 0.05 s at 48,000 Hz. The three frames before the opening add nothing.
        Assert.Equal(2400, source.Frames);
        host.Clock.Advance(0.5); // a stall: sound keeps time with the clock, not with the frame's capped step
        host.Step();
        // The stall and the normal step make 0.55 s, which is 26,400 audio frames.
        Assert.Equal(2400 + 26400, source.Frames);
        // Each step is cut into full chunks and a rest: 2,400 = 2 × 1,024 + 352, and 26,400 = 25 ×
        // 1,024 + 800. The rest is not held back for the next step.
        Assert.Equal([1024, 1024, 352, .. Enumerable.Repeat(1024, 25), 800], source.Calls);

        host.Backend.Audio.Close();
        host.Step();
        Assert.Equal(28800, source.Frames);
        Assert.False(host.Backend.Audio.IsOpen);
        Assert.Equal(0, host.Backend.Audio.SampleRate);
    }

    [Fact]
    public void Two_runs_of_the_same_frames_pull_the_same_sound()
    {
        // Every run opens its own host and source, so no clock or stream position carries over
        // from one to the other.
        long Run()
        {
            using var host = new HeadlessHost(step: 1.0 / 30);
            var source = new CountingSource();
            host.Backend.Audio.Open(44100, source);
            host.Step(17);
            return source.Frames;
        }

        Assert.Equal(Run(), Run());
    }
}
