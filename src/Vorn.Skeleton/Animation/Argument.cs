namespace Vorn.Skeleton;

internal static class Argument
{
    /// <summary>Times, time scales and mix durations: a NaN or a negative value would corrupt the track's time for good.</summary>
    public static float FiniteAtLeastZero(float value, string name)
    {
        if (!(value >= 0) || float.IsPositiveInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, name + " must be a finite number of at least 0.");
        return value;
    }
}
