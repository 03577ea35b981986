using Vorn.Engine;

namespace Vorn.UI.Tests;

/// <summary>A value breathing between two bounds forever, as the camera helpers' bloom uses it.</summary>
public sealed class BreathingTweenTests
{
    /// <summary>0 → 10 over 3 s, back over 3 s, and so on; frames of <paramref name="step"/> seconds.</summary>
    [Theory]
    [InlineData(0.5, 3, 5.0)]     // 1.5 s: half way up
    [InlineData(0.5, 6, 10.0)]    // 3 s: the top, exactly
    [InlineData(0.5, 9, 5.0)]     // 4.5 s: half way down
    [InlineData(0.5, 12, 0.0)]    // 6 s: the bottom
    [InlineData(0.5, 15, 5.0)]    // 7.5 s: up again
    [InlineData(7.5, 1, 5.0)]     // one long frame across two legs lands on the third, rising
    [InlineData(1.0, 301, 3.3333)] // after many legs the value still follows the clock
    public void The_value_follows_a_triangle_wave_between_the_bounds(double step, int frames, double expected)
    {
        using var host = new HeadlessHost(step: step);
        host.Step();
        var seen = new List<double>();
        var tween = UITween.To(0, 10, 3).SetEase(EaseType.Linear).SetRepeat(-1, yoyo: true).OnUpdate(t => seen.Add(t.Value));

        host.Step(frames);

        Assert.Equal(expected, tween.Value, 3);
        Assert.Equal(frames, seen.Count);
        Assert.Equal(expected, seen[^1], 3);
        Assert.True(tween.IsRunning);
        Assert.All(seen, v => Assert.InRange(v, 0, 10));
    }
}
