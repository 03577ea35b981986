namespace Vorn.Audio;

/// <summary>
/// The shape of a fade or a parameter's change over its transition time, as a function f of the
/// elapsed fraction t in [0, 1] with f(0) = 0 and f(1) = 1; the value goes start + (end − start)·f(t).
/// </summary>
public enum FadeCurve
{
    /// <summary>f(t) = t.</summary>
    Linear = 0,

    /// <summary>Fast first, then slow: f(t) = 1 − (1 − t)³.</summary>
    Log = 1,

    /// <summary>Slow first, then fast: f(t) = t³.</summary>
    Exp = 2,

    /// <summary>Slow at both ends: f(t) = 3t² − 2t³.</summary>
    SCurve = 3,

    /// <summary>Fast at both ends, slow in the middle: two halves of a parabola meeting at (½, ½).</summary>
    InvertedSCurve = 4,

    /// <summary>Holds the start value until the end of the transition, then jumps (in one mixer block).</summary>
    Constant = 5,
}

internal static class FadeCurves
{
    public static bool IsDefined(FadeCurve curve) => curve is >= FadeCurve.Linear and <= FadeCurve.Constant;

    /// <summary>f(t) for t clamped to [0, 1].</summary>
    public static float Evaluate(FadeCurve curve, float t)
    {
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (curve)
        {
            case FadeCurve.Log:
            {
                var u = 1f - t;
                return 1f - (u * u * u);
            }
            case FadeCurve.Exp:
                return t * t * t;
            case FadeCurve.SCurve:
                return t * t * (3f - (2f * t));
            case FadeCurve.InvertedSCurve:
            {
                if (t < 0.5f)
                {
                    var u = 1f - (2f * t);
                    return 0.5f * (1f - (u * u));
                }
                var v = (2f * t) - 1f;
                return 0.5f + (0.5f * v * v);
            }
            case FadeCurve.Constant:
                return 0f;
            default:
                return t;
        }
    }
}
