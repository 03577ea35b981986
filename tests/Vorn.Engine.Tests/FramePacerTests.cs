namespace Vorn.Engine.Tests;

public sealed class FramePacerTests
{
    /// <summary>At 50 fps frame N is due at N × 20 ms after the start.</summary>
    [Theory]
    [InlineData(50, 1, 5, 15)]
    [InlineData(50, 1, 20, 0)]
    [InlineData(50, 2, 25, 15)]
    [InlineData(50, 3, 75, 0)] // behind: no wait, and frame 4 is due at 80 ms, not 95
    [InlineData(50, 4, 75, 5)]
    [InlineData(0, 1, 0, 0)]
    public void The_loop_waits_only_while_it_is_ahead_of_the_frames_due_time(double frameRate, int frames, double elapsedMs, double waitMs)
    {
        var pacer = new FramePacer(frameRate, () => TimeSpan.FromMilliseconds(elapsedMs));

        Assert.Equal(waitMs, pacer.WaitAfter(frames).TotalMilliseconds, precision: 6);
    }

    [Fact]
    public void Real_seconds_pass_on_a_world_whose_manual_clock_stands_still()
    {
        using var host = new HeadlessHost();

        Thread.Sleep(20);

        Assert.Equal(0, host.World.Time.RealtimeSinceStartup);
        Assert.InRange(host.World.Time.WallClockSinceStartup, 0.019, 3600);
    }
}
