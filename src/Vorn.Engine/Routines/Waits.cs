namespace Vorn.Engine;

/// <summary>Yielded from a routine: resume once this many seconds of scaled game time have passed.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Yielded from a routine: resume once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(double seconds)
{
    public double Seconds { get; } = seconds;
}
