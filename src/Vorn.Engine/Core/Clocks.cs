using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>Where a world's time comes from.</summary>
public interface IClock
{
    /// <summary>Real seconds since the clock started.</summary>
    double Elapsed { get; }
}

/// <summary>Wall-clock time for the player.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Elapsed => _watch.Elapsed.TotalSeconds;
}

/// <summary>
/// Deterministic time for tests and for the player's fixed-step mode: every frame moves the clock
/// by <see cref="Step"/>; <see cref="Advance"/> moves it without a frame.
/// </summary>
public sealed class ManualClock(double step = 1.0 / 60.0) : IClock
{
    public double Step { get; set; } = step;

    public double Elapsed { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Elapsed += seconds;
    }

    internal void OnFrame() => Elapsed += Step;
}
