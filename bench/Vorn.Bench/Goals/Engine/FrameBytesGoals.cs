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

internal sealed class EmptyWorldFrameBytesGoal : FrameBytesGoal
{
    private readonly HeadlessHost _host = new();

    public override string Name => "frame of an empty world, headless: bytes allocated";

    protected override World World => _host.World;

    protected override void Cleanup() => _host.Dispose();
}

internal sealed class DemoScreenHeadlessFrameBytesGoal : FrameBytesGoal
{
    private DemoGameScreen? _screen;

    public override string Name => "frame of the demo's game screen, headless: bytes allocated";

    protected override World World => _screen!.World;

    public override void Setup()
    {
        _screen = new DemoGameScreen(() => new HeadlessBackend());
        base.Setup();
    }

    protected override void Cleanup() => _screen?.Dispose();
}

internal sealed class DemoScreenWindowFrameBytesGoal : FrameBytesGoal
{
    private DemoGameScreen? _screen;

    public override string Name => "frame of the demo's game screen, window: bytes allocated";

    protected override World World => _screen!.World;

    public override void Setup()
    {
        if (!DisplayProbe.CanOpenDisplay(out var reason))
            throw new NoDisplayException(reason);
        _screen = new DemoGameScreen(FrameScenario.UnpacedWindow);
        base.Setup();
    }

    protected override void Cleanup() => _screen?.Dispose();
}
