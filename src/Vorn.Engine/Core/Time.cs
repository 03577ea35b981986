/*
 * Forwards to the GameTime of whichever world is current at the moment of each access, keeping no
 * state itself.
 */
namespace Vorn.Engine;

/// <summary>The current world's time, for code that runs inside a frame.</summary>
public static class Time
{
    private static GameTime Now => World.RequireCurrent().Time;

    public static int FrameCount => Now.FrameCount;

    public static float DeltaTime => Now.DeltaTime;

    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;

    /// <summary>
    /// Scaled seconds; named apart from GameTime.Time because a C# member cannot share its
    /// enclosing type's name.
    /// </summary>
    public static double TimeSinceStart => Now.Time;

    public static double UnscaledTime => Now.UnscaledTime;

    public static double RealtimeSinceStartup => Now.RealtimeSinceStartup;

    /// <summary>See <see cref="GameTime.WallClockSinceStartup"/>.</summary>
    public static double WallClockSinceStartup => Now.WallClockSinceStartup;

    public static double TimeScale
    {
        get => Now.TimeScale;
        // A negative value throws; a new scale first shows in DeltaTime at the next BeginFrame.
        set => Now.TimeScale = value;
    }
}
