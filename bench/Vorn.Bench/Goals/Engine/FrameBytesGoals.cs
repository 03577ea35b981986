using Vorn.Bench.Frames;
using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Bench.Goals.Engine;

/// <summary>
/// Bytes the main thread allocates per frame once warm, frames that write a log line left out (see
/// <see cref="FrameBytes"/>). Each round runs 300 frames after a warm-up of 300.
/// </summary>
internal abstract class FrameBytesGoal : ValueGoal
{
    private const int FramesPerRound = 300;

    public override GoalLimit Limit => GoalLimit.AtMost(0, "B");

    public override int Rounds => 5;

    protected abstract World World { get; }

    public override void Setup() => FrameBytes.Measure(World, FrameScenario.WarmupFrames);

    protected override double Measure() => FrameBytes.Measure(World, FramesPerRound).QuietMean;
}

internal sealed class EmptyWorldFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "frame of an empty world, headless: bytes allocated";

    protected override (World World, IDisposable Owner) Open()
    {
        var host = new HeadlessHost();
        return (host.World, host);
    }
}

/// <summary>A frame-bytes goal on a world that its setup opens and its cleanup closes.</summary>
internal abstract class OpenedWorldFrameBytesGoal : FrameBytesGoal
{
    private World? _world;
    private IDisposable? _owner;

    protected override World World => _world!;

    public override void Setup()
    {
        (_world, _owner) = Open();
        base.Setup();
    }

    /// <summary>The world to measure and what to dispose afterwards.</summary>
    protected abstract (World World, IDisposable Owner) Open();

    /// <summary>A window that does not wait for the display; throws <see cref="NoDisplayException"/> without one.</summary>
    protected static IBackend Window()
    {
        if (!DisplayProbe.CanOpenDisplay(out var reason))
            throw new NoDisplayException(reason);
        return FrameScenario.UnpacedWindow();
    }

    protected override void Cleanup() => _owner?.Dispose();
}

internal sealed class DemoScreenHeadlessFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "frame of the demo's game screen, headless: bytes allocated";

    protected override (World World, IDisposable Owner) Open()
    {
        var screen = new DemoGameScreen(() => new HeadlessBackend());
        return (screen.World, screen);
    }
}

internal sealed class DemoScreenWindowFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "frame of the demo's game screen, window: bytes allocated";

    protected override (World World, IDisposable Owner) Open()
    {
        var screen = new DemoGameScreen(Window);
        return (screen.World, screen);
    }
}
