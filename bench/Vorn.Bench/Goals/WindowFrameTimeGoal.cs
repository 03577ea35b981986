using System.Diagnostics;
using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Bench.Goals;

/// <summary>
/// Frames of a 1280 × 720 window with something switched on against the same frames with it off,
/// both sides in the one window, so the shared machine's load falls on both alike.
/// </summary>
internal abstract class WindowFrameTimeGoal : RatioGoal
{
    public const int Width = 1280;
    public const int Height = 720;

    private const int Frames = 40;

    public override int Rounds => 7;

    protected abstract World World { get; }

    public override void Setup()
    {
        if (!DisplayProbe.CanOpenDisplay(out var reason))
            throw new NoDisplayException(reason);
        Open(new RaylibBackend(new RaylibWindowOptions
        {
            Width = Width, Height = Height, TargetFps = 0, Resizable = false, Title = "Vorn goal: " + Name,
        }));
    }

    /// <summary>Builds what is measured in <paramref name="window"/>, which does not wait for the display.</summary>
    protected abstract void Open(IBackend window);

    /// <summary>Switches what is measured on (side A) or off (side B).</summary>
    protected abstract void Switch(bool on);

    protected override double MeasureA() => Time(on: true);

    protected override double MeasureB() => Time(on: false);

    /// <summary>Milliseconds for the frames with the switch on or off; one frame first to settle the switch.</summary>
    private double Time(bool on)
    {
        Switch(on);
        World.RunFrame();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
            World.RunFrame();
        return watch.Elapsed.TotalMilliseconds;
    }
}
