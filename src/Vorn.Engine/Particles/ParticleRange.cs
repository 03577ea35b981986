namespace Vorn.Engine;

/// <summary>A number picked at random between <see cref="Min"/> and <see cref="Max"/> (the same for a constant).</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float constant) => new(constant, constant);

    /// <summary>The value a fraction <paramref name="t"/> (0 to 1) of the way from <see cref="Min"/> to <see cref="Max"/>.</summary>
    public float At(float t) => Min + (Max - Min) * t;

    /// <summary>Null when both ends are finite, from <paramref name="lowest"/> to <paramref name="highest"/>, and in order; else what is wrong.</summary>
    internal string? Problem(string name, float lowest, float highest)
    {
        if (!float.IsFinite(Min) || !float.IsFinite(Max))
            return name + " " + this + " is not finite";
        if (Min > Max)
            return name + ": its least value " + Min + " is above its greatest " + Max;
        if (Min < lowest || Max > highest)
            return name + " " + this + " is outside " + lowest + " to " + highest;
        return null;
    }

    public override string ToString() => Min == Max ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : "(" + Min + ", " + Max + ")";
}

/// <summary>A colour picked at random on the way from <see cref="Min"/> to <see cref="Max"/> (the same for a constant).</summary>
public readonly record struct ParticleColorRange(Color Min, Color Max)
{
    public static implicit operator ParticleColorRange(Color constant) => new(constant, constant);

    public Color At(float t) => Color.Lerp(Min, Max, t);

    internal bool IsFinite => Finite(Min) && Finite(Max);

    internal static bool Finite(Color c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A);
}
