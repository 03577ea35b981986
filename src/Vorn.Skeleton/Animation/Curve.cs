namespace Vorn.Skeleton;

/// <summary>
/// How a key eases into the next one: y, the fraction of the value change, as a function of x, the
/// fraction of the time between the keys. A linear key has no curve (y = x); a stepped key's curve
/// is y = 0. A Bézier curve runs from (0, 0) to (1, 1) through (cx1, cy1) and (cx2, cy2), x and y
/// both functions of the curve parameter s; cx1 and cx2 lie in 0..1, so x grows with s. It is
/// evaluated from a table made when it is read: the time is cut into 32 equal pieces, each holding
/// the cubic in x that matches y and its slope at both ends (Hermite). A piece is kept only if it
/// stays within 1e-5 of the curve at 7 points inside it; near a vertical tangent it does not, and
/// there the curve is solved exactly (Newton's method on s, halving when a step would leave the
/// bracket).
/// </summary>
internal sealed class Curve
{
    private const int Pieces = 32;
    private const double PieceTolerance = 1e-5;

    private const int Checks = 7;
    private const double SolveTolerance = 1e-9;

    // Per piece c0..c3 with y = c0 + t (c1 + t (c2 + t c3)), t the position within the piece (0..1).
    private readonly float[] _coefficients = new float[4 * Pieces];
    private readonly uint _solvedPieces;
    private readonly double _cx1, _cy1, _cx2, _cy2;

    private Curve()
    {
    }

    private Curve(float cx1, float cy1, float cx2, float cy2)
    {
        (_cx1, _cy1, _cx2, _cy2) = (cx1, cy1, cx2, cy2);
        for (var piece = 0; piece < Pieces; piece++)
        {
            if (!TryFit(piece))
                _solvedPieces |= 1u << piece;
        }
    }

    /// <summary>All pieces zero: the value holds until the next key.</summary>
    public static Curve Stepped { get; } = new();

    public static Curve Bezier(float cx1, float cy1, float cx2, float cy2) => new(cx1, cy1, cx2, cy2);

    /// <summary>The fraction of the value change at <paramref name="timeFraction"/> (0..1) of the time.</summary>
    public float Ease(float timeFraction)
    {
        var scaled = timeFraction * Pieces;
        var piece = Math.Min((int)scaled, Pieces - 1);
        if ((_solvedPieces >> piece & 1) != 0)
            return (float)Y(timeFraction);
        var t = scaled - piece;
        var c = _coefficients;
        var at = 4 * piece;
        return c[at] + t * (c[at + 1] + t * (c[at + 2] + t * c[at + 3]));
    }

    private bool TryFit(int piece)
    {
        const double width = 1.0 / Pieces;
        var x0 = piece * width;
        var (y0, slope0) = YAndSlope(x0);
        var (y1, slope1) = YAndSlope(x0 + width);
        if (!double.IsFinite(slope0) || !double.IsFinite(slope1))
            return false;
        var m0 = slope0 * width;
        var m1 = slope1 * width;
        double c0 = y0, c1 = m0, c2 = 3 * (y1 - y0) - 2 * m0 - m1, c3 = 2 * (y0 - y1) + m0 + m1;
        for (var i = 1; i <= Checks; i++)
        {
            var t = (double)i / (Checks + 1);
            if (Math.Abs(c0 + t * (c1 + t * (c2 + t * c3)) - Y(x0 + t * width)) > PieceTolerance)
                return false;
        }
        var at = 4 * piece;
        (_coefficients[at], _coefficients[at + 1], _coefficients[at + 2], _coefficients[at + 3]) = ((float)c0, (float)c1, (float)c2, (float)c3);
        return true;
    }

    private double Y(double x) => Cubic(Parameter(x), _cy1, _cy2);

    private (double Y, double Slope) YAndSlope(double x)
    {
        var s = Parameter(x);
        var dx = CubicSlope(s, _cx1, _cx2);
        return (Cubic(s, _cy1, _cy2), dx > 1e-12 ? CubicSlope(s, _cy1, _cy2) / dx : double.PositiveInfinity);
    }

    // The curve parameter whose x is the given one: Newton's method inside a bracket that halves
    // whenever a step would leave it, so it converges even where x's slope vanishes.
    private double Parameter(double x)
    {
        double low = 0, high = 1, s = x;
        for (var step = 0; step < 64; step++)
        {
            var error = Cubic(s, _cx1, _cx2) - x;
            if (Math.Abs(error) < SolveTolerance)
                break;
            if (error > 0)
                high = s;
            else
                low = s;
            var slope = CubicSlope(s, _cx1, _cx2);
            var next = slope > 0 ? s - error / slope : double.NaN;
            s = next > low && next < high ? next : (low + high) / 2;
        }
        return s;
    }

    // One coordinate of the cubic Bézier from 0 to 1 with control values c1, c2.
    private static double Cubic(double s, double c1, double c2)
    {
        var r = 1 - s;
        return 3 * r * r * s * c1 + 3 * r * s * s * c2 + s * s * s;
    }

    private static double CubicSlope(double s, double c1, double c2)
    {
        var r = 1 - s;
        return 3 * r * r * c1 + 6 * r * s * (c2 - c1) + 3 * s * s * (1 - c2);
    }
}
