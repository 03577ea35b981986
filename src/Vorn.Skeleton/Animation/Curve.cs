namespace Vorn.Skeleton;

internal enum CurveKind : byte
{
    Linear,
    Stepped,
    Bezier,
}

/// <summary>
/// How a key eases into the next one. A Bézier curve runs from (0, 0) to (1, 1) through the control
/// points (Cx1, Cy1) and (Cx2, Cy2), x being the fraction of the time between the keys and y the
/// fraction of the value change; Cx1 and Cx2 lie in 0..1, so x grows with the curve parameter.
/// </summary>
internal readonly record struct Curve(CurveKind Kind, float Cx1, float Cy1, float Cx2, float Cy2)
{
    private const int MaxSteps = 12;
    private const float Tolerance = 1e-6f;

    public static Curve Linear => default;

    public static Curve Stepped => new(CurveKind.Stepped, 0, 0, 0, 0);

    /// <summary>The fraction of the value change reached at <paramref name="timeFraction"/> (0..1) of the time.</summary>
    public float Ease(float timeFraction) => Kind switch
    {
        CurveKind.Linear => timeFraction,
        CurveKind.Stepped => 0,
        _ => EaseBezier(timeFraction),
    };

    // Finds the curve parameter whose x is the time fraction by Newton's method, falling back to
    // halving the bracket whenever a step would leave it, then returns y there.
    private float EaseBezier(float timeFraction)
    {
        if (timeFraction <= 0)
            return 0;
        if (timeFraction >= 1)
            return 1;
        float low = 0, high = 1, s = timeFraction;
        for (var step = 0; step < MaxSteps; step++)
        {
            var error = Cubic(s, Cx1, Cx2) - timeFraction;
            if (MathF.Abs(error) < Tolerance)
                break;
            if (error > 0)
                high = s;
            else
                low = s;
            var slope = CubicSlope(s, Cx1, Cx2);
            var next = slope > Tolerance ? s - error / slope : -1;
            s = next > low && next < high ? next : (low + high) / 2;
        }
        return Cubic(s, Cy1, Cy2);
    }

    // One coordinate of the cubic Bézier from 0 to 1 with control values c1, c2.
    private static float Cubic(float s, float c1, float c2)
    {
        var r = 1 - s;
        return 3 * r * r * s * c1 + 3 * r * s * s * c2 + s * s * s;
    }

    private static float CubicSlope(float s, float c1, float c2)
    {
        var r = 1 - s;
        return 3 * r * r * c1 + 6 * r * s * (c2 - c1) + 3 * s * s * (1 - c2);
    }
}
