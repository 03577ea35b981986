/*
 * Turns linear progress into eased progress with one stateless formula per curve. UITweener calls
 * Evaluate on each advance and scales the result by the distance between its two ends.
 */
namespace Vorn.UI;

public enum EaseType
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicIn,
    CubicOut,
    CubicInOut,
    SineIn,
    SineOut,
    SineInOut,
}

/// <summary>Maps a tween's progress t in [0, 1] to the share of the way covered.</summary>
public static class Easing
{
    public static float Evaluate(EaseType ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The InOut curves join two halves at 0.5: QuadInOut gives 0.125 at t = 0.25 and 0.875 at
        // 0.75. Unknown values fall back to linear.
        return ease switch
        {
            EaseType.Linear => t,
            EaseType.QuadIn => t * t,
            EaseType.QuadOut => t * (2 - t),
            EaseType.QuadInOut => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            EaseType.CubicIn => t * t * t,
            EaseType.CubicOut => 1 - MathF.Pow(1 - t, 3),
            EaseType.CubicInOut => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            EaseType.SineIn => 1 - MathF.Cos(t * MathF.PI / 2),
            EaseType.SineOut => MathF.Sin(t * MathF.PI / 2),
            EaseType.SineInOut => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            _ => t,
        };
    }
}
