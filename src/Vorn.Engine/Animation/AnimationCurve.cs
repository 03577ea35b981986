namespace Vorn.Engine;

/// <summary>
/// Keyframes of one animated value: at each key's time the value is the key's, and between keys it
/// runs straight from one to the next (or, stepped, holds until the next key). Before the first key
/// it is the first key's value, after the last the last's. A curve drives
/// <see cref="ComponentCount"/> numbers of its <see cref="Property"/>, starting at
/// <see cref="FirstComponent"/>, on the object at <see cref="Path"/> below the animator's ("" for
/// the animator's own object, "a/b" for b under a).
/// </summary>
public sealed class AnimationCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    /// <param name="values">
    /// <paramref name="componentCount"/> numbers per key, key after key. A sprite curve is always
    /// stepped: a frame of a sheet is shown whole.
    /// </param>
    public AnimationCurve(string path, AnimatedProperty property, int firstComponent, int componentCount, float[] times, float[] values, bool stepped = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        var width = AnimatedProperties.Width(property);
        if (componentCount < 1 || firstComponent < 0 || firstComponent + componentCount > width)
            throw new ArgumentException(property + " has " + width + " numbers; components " + firstComponent + " to " + (firstComponent + componentCount - 1) + " are not among them");
        if (property == AnimatedProperty.Sprite && (firstComponent != 0 || componentCount != 4))
            throw new ArgumentException("a sprite curve drives the whole rectangle (x, y, width, height)");
        if (times.Length == 0)
            throw new ArgumentException("a curve needs at least one key");
        if (values.Length != times.Length * componentCount)
            throw new ArgumentException("a curve of " + times.Length + " keys needs " + times.Length * componentCount + " values, not " + values.Length);
        for (var i = 0; i < times.Length; i++)
        {
            var time = times[i];
            if (!float.IsFinite(time) || time < 0)
                throw new ArgumentException("key " + i + ": time " + time + " is not a number of seconds from 0");
            if (time > AnimationClip.MaxLength)
                throw new ArgumentException("key " + i + ": time " + time + " s is past the 24-hour limit of an animation");
            if (i > 0 && time <= times[i - 1])
                throw new ArgumentException("key " + i + ": time " + time + " does not come after the previous key's " + times[i - 1]);
            for (var c = 0; c < componentCount; c++)
            {
                if (!float.IsFinite(values[i * componentCount + c]))
                    throw new ArgumentException("key " + i + ": value " + values[i * componentCount + c] + " is not a finite number");
            }
        }
        Path = path;
        Property = property;
        FirstComponent = firstComponent;
        ComponentCount = componentCount;
        Stepped = stepped || property == AnimatedProperty.Sprite;
        _times = [.. times];
        _values = [.. values];
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public int FirstComponent { get; }

    public int ComponentCount { get; }

    public bool Stepped { get; }

    public ReadOnlySpan<float> Times => _times;

    /// <summary>The time of the last key.</summary>
    public float EndTime => _times[^1];

    /// <summary>The curve's <see cref="ComponentCount"/> numbers at <paramref name="time"/> seconds, into <paramref name="values"/>.</summary>
    public void Evaluate(float time, Span<float> values)
    {
        var width = ComponentCount;
        var after = KeyAfter(time);
        if (after == 0 || after == _times.Length || Stepped)
        {
            var key = after == 0 ? 0 : after - 1;
            _values.AsSpan(key * width, width).CopyTo(values);
            return;
        }
        var before = after - 1;
        var t = (time - _times[before]) / (_times[after] - _times[before]);
        for (var c = 0; c < width; c++)
        {
            var a = _values[before * width + c];
            values[c] = a + (_values[after * width + c] - a) * t;
        }
    }

    /// <summary>The first key whose time is after <paramref name="time"/>; the key count when none is.</summary>
    private int KeyAfter(float time)
    {
        int low = 0, high = _times.Length;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (_times[middle] <= time)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }
}
