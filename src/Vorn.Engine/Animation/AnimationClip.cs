namespace Vorn.Engine;

/// <summary>Curves that animate an object and the objects below it over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    /// <summary>The longest clip accepted: 24 hours.</summary>
    public const float MaxLength = 86_400f;

    /// <param name="length">Seconds; null for the time of the last key of any curve (0 without curves).</param>
    public AnimationClip(string name, IReadOnlyList<AnimationCurve> curves, float? length = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(curves);
        var lastKey = 0f;
        foreach (var curve in curves)
            lastKey = Math.Max(lastKey, (curve ?? throw new ArgumentException("a clip's curve is null")).EndTime);
        var seconds = length ?? lastKey;
        if (!float.IsFinite(seconds) || seconds < 0)
            throw new ArgumentException("length " + seconds + " is not a number of seconds from 0");
        if (seconds > MaxLength)
            throw new ArgumentException("length " + seconds + " s is past the 24-hour limit of an animation");
        if (lastKey > seconds)
            throw new ArgumentException("a key at " + lastKey + " s lies past the clip's length of " + seconds + " s");
        Name = name;
        Curves = [.. curves];
        Length = seconds;
    }

    public string Name { get; }

    public IReadOnlyList<AnimationCurve> Curves { get; }

    public float Length { get; }
}
