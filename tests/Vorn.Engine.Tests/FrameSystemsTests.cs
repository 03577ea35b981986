/*
 * Checks how FrameSystems drives the engine systems added to it. Physics systems are stepped by a
 * fixed amount as often as game time allows, while the other phases tested run once a frame with
 * that frame's delta. A Counter keeps every delta it is given, so a test sets the clock's step,
 * steps the host and compares the count and values. The first frame has a delta of 0, so N frames
 * hold N - 1 steps of the clock.
 */
namespace Vorn.Engine.Tests;

public sealed class FrameSystemsTests
{
    private sealed class Counter(FramePhase phase, Action<float>? step = null) : IFrameSystem
    {
        public List<float> Steps { get; } = [];

        public FramePhase Phase => phase;

        public void Step(float deltaTime)
        {
            // The delta is stored before the action runs, so a step that throws is still counted.
            Steps.Add(deltaTime);
            step?.Invoke(deltaTime);
        }
    }

    /// <summary>
    /// In the last case 5 frames hold 4 × 0.05 = 0.2 s, which is 20 steps of 0.01 s.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1.0 / 60, 61, 50)] // one second of frames: fifty steps, some frames with none
    [InlineData(0.02, 0.02, 11, 10)]    // a step a frame, none lost to rounding
    [InlineData(1.0 / 60, 1.0 / 60, 121, 120)]
    [InlineData(0.01, 0.05, 5, 20)]     // five steps a frame
    public void Physics_takes_the_fixed_steps_that_game_time_holds(double fixedStep, double frameStep, int frames, int steps)
    {
        using var host = new HeadlessHost(step: frameStep);
        var systems = host.World.Services.Get<FrameSystems>();
        systems.FixedStep = fixedStep;
        var physics = new Counter(FramePhase.Physics);
        systems.Add(physics);

        host.Step(frames);

        Assert.Equal(steps, physics.Steps.Count);
        // The system is handed the fixed step, whatever the length of the frame.
        Assert.All(physics.Steps, d => Assert.Equal((float)fixedStep, d));
    }

    [Fact]
    public void A_slow_frame_takes_at_most_the_cap_and_drops_the_rest()
    {
        using var host = new HeadlessHost(step: 0.3);
        var systems = host.World.Services.Get<FrameSystems>();
        systems.MaxFixedStepsPerFrame = 4;
        var physics = new Counter(FramePhase.Physics);
        systems.Add(physics);
        // This frame only gives the clock its starting point: its delta is 0, so physics takes no
        // step.
        host.Step();

        host.Step();
        Assert.Equal(4, physics.Steps.Count); // 15 steps' worth of time
        host.Clock.Step = 0.02;
        host.Step();
        // The 0.02 s frame adds exactly one step. Had the 11 dropped steps been carried over, this
        // frame would reach the cap again and the count would be 8.
        Assert.Equal(5, physics.Steps.Count); // the dropped time is not made up later
    }

    [Fact]
    public void Phases_follow_game_time_and_per_frame_phases_get_the_frames_delta()
    {
        using var host = new HeadlessHost(step: 0.1);
        var systems = host.World.Services.Get<FrameSystems>();
        var physics = new Counter(FramePhase.Physics);
        var animation = new Counter(FramePhase.Animation);
        systems.Add(physics);
        systems.Add(animation);
        host.World.Time.TimeScale = 0.5;

        host.Step(3);
        Assert.Equal([0f, 0.05f, 0.05f], animation.Steps);
        // Half speed turns two 0.1 s steps into 0.1 s of game time, or 5 fixed steps of 0.02 s.
        // Each frame holds two and a half, so the leftover half must be carried over to reach 5.
        Assert.Equal(5, physics.Steps.Count);

        host.World.Time.TimeScale = 0;
        host.Step(3);
        Assert.Equal(5, physics.Steps.Count);
        // At a time scale of 0 physics is not stepped, but the per-frame phases are still called,
        // with a delta of 0.
        Assert.Equal([0f, 0.05f, 0.05f, 0f, 0f, 0f], animation.Steps);
    }

    [Fact]
    public void Systems_added_or_removed_during_a_walk_count_from_the_next_and_a_failing_one_is_logged()
    {
        using var host = new HeadlessHost();
        var systems = host.World.Services.Get<FrameSystems>();
        var late = new Counter(FramePhase.Particles);
        var removed = new Counter(FramePhase.Particles);
        var failing = new Counter(FramePhase.Particles, _ => throw new InvalidOperationException("broken system"));
        // Added first, so it changes the list while the walk still has the other systems ahead of
        // it.
        var adder = new Counter(FramePhase.Particles, _ =>
        {
            systems.Add(late);
            systems.Remove(removed);
        });
        Assert.True(systems.Add(adder));
        Assert.False(systems.Add(adder));
        systems.Add(failing);
        systems.Add(removed);

        host.Step();
        Assert.Empty(late.Steps);
        // A removal already holds in the walk that makes it: this system was still waiting for its
        // turn and is skipped.
        Assert.Empty(removed.Steps);
        Assert.True(host.Log.Contains("broken system", LogLevel.Exception));

        host.Step();
        Assert.Equal(2, adder.Steps.Count);
        // The failing system threw in this walk too, and the late one still got its step. The
        // adder also asked to add it a second time, which must not make it run twice.
        Assert.Single(late.Steps);
        Assert.Empty(removed.Steps);
        Assert.False(systems.Remove(removed));
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain "step
    /// &lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.01)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_fixed_step_is_a_positive_number_of_seconds(double step)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.Services.Get<FrameSystems>().FixedStep = step);
    }
}
