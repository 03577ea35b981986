namespace Vorn.Audio;

/// <summary>
/// A curve through points sorted by x, linear between them and flat beyond the first and last point.
/// Maps a parameter's value or a distance onto volume (dB), pitch (cents) or low-pass cut-off (Hz).
/// </summary>
public sealed class PiecewiseCurve
{
    private readonly float[] _x;
    private readonly float[] _y;

    /// <param name="points">At least one point, x strictly increasing, every coordinate finite.</param>
    public PiecewiseCurve(IReadOnlyList<(float X, float Y)> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (!AreValid(points))
            throw new ArgumentException("a curve needs at least one point, finite coordinates and x strictly increasing", nameof(points));
        _x = new float[points.Count];
        _y = new float[points.Count];
        for (var i = 0; i < points.Count; i++)
            (_x[i], _y[i]) = points[i];
    }

    public int Count => _x.Length;

    public (float X, float Y) this[int index] => (_x[index], _y[index]);

    public static bool AreValid(IReadOnlyList<(float X, float Y)> points)
    {
        if (points.Count == 0)
            return false;
        for (var i = 0; i < points.Count; i++)
        {
            var (x, y) = points[i];
            if (!float.IsFinite(x) || !float.IsFinite(y) || (i > 0 && x <= points[i - 1].X))
                return false;
        }
        return true;
    }

    public float Evaluate(float x)
    {
        if (x <= _x[0])
            return _y[0];
        var last = _x.Length - 1;
        if (x >= _x[last])
            return _y[last];
        var i = 1;
        while (_x[i] < x)
            i++;
        var t = (x - _x[i - 1]) / (_x[i] - _x[i - 1]);
        return _y[i - 1] + ((_y[i] - _y[i - 1]) * t);
    }
}
