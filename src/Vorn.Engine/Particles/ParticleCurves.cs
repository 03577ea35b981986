namespace Vorn.Engine;

/// <summary>
/// A value over a particle's life: keys at times from 0 (birth) to 1 (death), straight lines between
/// them, the first key's value before it and the last key's after it.
/// </summary>
public sealed class ParticleCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public ParticleCurve(ReadOnlySpan<float> times, ReadOnlySpan<float> values)
    {
        if (LifeKeys.Problem(times, values.Length) is { } problem)
            throw new ArgumentException(problem);
        foreach (var value in values)
        {
            if (!float.IsFinite(value))
                throw new ArgumentException("value " + value + " is not a finite number");
        }
        _times = times.ToArray();
        _values = values.ToArray();
    }

    /// <summary>1 all life long.</summary>
    public static ParticleCurve One { get; } = new([0f], [1f]);

    public ReadOnlySpan<float> Times => _times;

    public ReadOnlySpan<float> Values => _values;

    public float Evaluate(float life)
    {
        var (before, after, t) = LifeKeys.Find(_times, life);
        return _values[before] + (_values[after] - _values[before]) * t;
    }
}

/// <summary>A colour over a particle's life, keyed like <see cref="ParticleCurve"/>.</summary>
public sealed class ParticleGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public ParticleGradient(ReadOnlySpan<float> times, ReadOnlySpan<Color> colors)
    {
        if (LifeKeys.Problem(times, colors.Length) is { } problem)
            throw new ArgumentException(problem);
        foreach (var color in colors)
        {
            if (!ParticleColorRange.Finite(color))
                throw new ArgumentException("colour " + color + " is not finite");
        }
        _times = times.ToArray();
        _colors = colors.ToArray();
    }

    /// <summary>White all life long.</summary>
    public static ParticleGradient White { get; } = new([0f], [Color.White]);

    public ReadOnlySpan<float> Times => _times;

    public ReadOnlySpan<Color> Colors => _colors;

    public Color Evaluate(float life)
    {
        var (before, after, t) = LifeKeys.Find(_times, life);
        return Color.Lerp(_colors[before], _colors[after], t);
    }
}

/// <summary>The keys of a value over a particle's life: times from 0 to 1, in order.</summary>
internal static class LifeKeys
{
    public static string? Problem(ReadOnlySpan<float> times, int values)
    {
        if (times.Length == 0)
            return "a curve over the life needs at least one key";
        if (values != times.Length)
            return times.Length + " key times but " + values + " values";
        for (var i = 0; i < times.Length; i++)
        {
            if (!(times[i] >= 0 && times[i] <= 1))
                return "key " + i + ": time " + times[i] + " is outside the life, 0 to 1";
            if (i > 0 && times[i] <= times[i - 1])
                return "key " + i + ": time " + times[i] + " does not come after the previous key's " + times[i - 1];
        }
        return null;
    }

    /// <summary>The keys around <paramref name="life"/> and how far it lies from the first to the second.</summary>
    public static (int Before, int After, float T) Find(float[] times, float life)
    {
        if (!(life > times[0]))
            return (0, 0, 0);
        var last = times.Length - 1;
        if (life >= times[last])
            return (last, last, 0);
        var after = 1;
        while (times[after] <= life)
            after++;
        return (after - 1, after, (life - times[after - 1]) / (times[after] - times[after - 1]));
    }
}
