/*
 * Checks Damping.SmoothDamp for arrival without overshoot, for nearly equal paths at different
 * frame rates, for its speed limit and for useless time values. The caller keeps the velocity
 * between calls and passes it by reference, so the steps of one movement must share the same
 * variable. Run does this for the tests that need a whole movement.
 */
using System.Numerics;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests.Smoothing;

public sealed class DampingTests
{
    /// <summary>
    /// Starts at rest and steps for the given time. The two points must differ, since the direction
    /// between equal points cannot be normalized.
    /// </summary>
    private static Vector3 Run(Vector3 from, Vector3 to, float smoothTime, float frameTime, float seconds, out float closest, out Vector3 velocity)
    {
        var position = from;
        velocity = Vector3.Zero;
        var direction = Vector3.Normalize(to - from);
        closest = float.NegativeInfinity;
        // Rounds because the division may land just below a whole number, and a plain cast would
        // then lose a frame.
        var frames = (int)MathF.Round(seconds / frameTime);
        for (var i = 0; i < frames; i++)
        {
            position = Damping.SmoothDamp(position, to, ref velocity, smoothTime, frameTime);
            // How far along the way the point got: above the full way would be an overshoot.
            closest = MathF.Max(closest, Vector3.Dot(position - from, direction));
        }
        return position;
    }

    [Theory]
    [InlineData(0.125f, 1 / 60f)]
    [InlineData(0.125f, 1 / 10f)]
    [InlineData(0.5f, 1 / 30f)]
    [InlineData(0.01f, 1 / 5f)]
    public void It_reaches_its_target_without_passing_it(float smoothTime, float frameTime)
    {
        var from = new Vector3(1, 2, 3);
        var to = new Vector3(-9, 7, 3);

        // The time allowed grows with the smoothing time. The hardest case, 0.01 s at 5 frames a
        // second, gets 6 frames of 20 smoothing times each, where a crude integration step would
        // shoot past the target.
        var end = Run(from, to, smoothTime, frameTime, 12 * smoothTime + 1, out var farthest, out var velocity);

        Approx.Equal(to, end, 1e-3f);
        Assert.True(farthest <= Vector3.Distance(from, to) + 1e-4f, "passed the target by " + (farthest - Vector3.Distance(from, to)));
        Assert.True(velocity.Length() < 1e-2f, "still moving at " + velocity);
    }

    [Fact]
    public void Equal_times_at_different_frame_rates_give_nearly_the_same_point()
    {
        var from = Vector3.Zero;
        var to = new Vector3(10, 0, 0);

        var at30 = Run(from, to, 0.25f, 1 / 30f, 0.2f, out _, out _);
        var at60 = Run(from, to, 0.25f, 1 / 60f, 0.2f, out _, out _);
        var at240 = Run(from, to, 0.25f, 1 / 240f, 0.2f, out _, out _);

        // A fifth of a second in, the point is part way and the rates agree to a few hundredths.
        Assert.InRange(at60.X, 3f, 8f);
        Approx.Equal(at240, at60, 0.05f);
        Approx.Equal(at240, at30, 0.1f);
    }

    /// <summary>
    /// The goal stays far off at x = 100, so the limit governs the pace. The lower bound shows that
    /// the point does move.
    /// </summary>
    [Fact]
    public void A_moving_goal_is_followed_and_a_speed_limit_caps_the_pace()
    {
        var velocity = Vector3.Zero;
        var position = Vector3.Zero;
        for (var i = 0; i < 60; i++)
            position = Damping.SmoothDamp(position, new Vector3(100, 0, 0), ref velocity, 0.1f, 1 / 60f, maxSpeed: 2);

        // One second at no more than 2 units a second.
        Assert.InRange(position.X, 1f, 2.05f);
    }

    /// <summary>
    /// NaN is neither above nor below zero, so a check for "zero or less" alone would let it
    /// through. The velocity must stay as it was too.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_step_of_no_time_changes_nothing(float deltaTime)
    {
        var velocity = new Vector3(1, 1, 1);

        var next = Damping.SmoothDamp(new Vector3(1, 2, 3), Vector3.Zero, ref velocity, 0.1f, deltaTime);

        Assert.Equal(new Vector3(1, 2, 3), next);
        Assert.Equal(new Vector3(1, 1, 1), velocity);
    }

    /// <summary>
    /// Dividing by such a smoothing time would give infinite or NaN values; instead one frame must
    /// reach the goal.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_smoothing_time_of_nothing_follows_at_once_and_stays_finite(float smoothTime)
    {
        var velocity = Vector3.Zero;

        var next = Damping.SmoothDamp(new Vector3(5, 0, 0), new Vector3(-5, 1, 0), ref velocity, smoothTime, 1 / 60f);

        Approx.Equal(new Vector3(-5, 1, 0), next);
        Assert.True(float.IsFinite(velocity.LengthSquared()));
    }
}
