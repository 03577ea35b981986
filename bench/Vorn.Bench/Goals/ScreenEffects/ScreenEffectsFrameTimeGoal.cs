using System.Diagnostics;
using Vorn.Engine.Raylib;

namespace Vorn.Bench.Goals.ScreenEffects;

/// <summary>
/// What the radial blur and the colour shift cost a 1280 × 720 window frame (raylib under Xvfb, drawn
/// by llvmpipe): frames with both effects on against the same frames with both off. The scene is one
/// full-screen sprite, so the plain frame is one full-screen pass and a present. With the effects the
/// frame makes four: the scene into the camera's image, the halving 12-sample blur (a quarter of the
/// pixels, three reads each), the copy back up and the colour shift onto the screen. On a software
/// renderer each pass costs about what the whole plain frame does, so 3× is out of reach by design;
/// the limit of 4× sits above the measured 3.2–3.5× and catches a pass or a sample loop added by mistake.
/// </summary>
internal sealed class ScreenEffectsFrameTimeGoal : RatioGoal
{
    private const int Frames = 40;

    private EffectsScene? _scene;

    public override string Name => "radial blur + colour shift, window 1280×720: frame time against no effects";

    public override GoalLimit Limit => GoalLimit.AtMost(4);

    public override int Rounds => 7;

    public override void Setup()
    {
        if (!DisplayProbe.CanOpenDisplay(out var reason))
            throw new NoDisplayException(reason);
        _scene = new EffectsScene(new RaylibBackend(new RaylibWindowOptions
        {
            Width = EffectsScene.Width, Height = EffectsScene.Height, TargetFps = 0, Resizable = false, Title = "Vorn screen effects goal",
        }));
    }

    protected override double MeasureA() => Time(on: true);

    protected override double MeasureB() => Time(on: false);

    protected override void Cleanup() => _scene?.Dispose();

    /// <summary>Milliseconds for the frames with both effects on or off; one frame first to settle the switch.</summary>
    private double Time(bool on)
    {
        var scene = _scene!;
        scene.Blur.Enabled = on;
        scene.Shift.Enabled = on;
        scene.World.RunFrame();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
            scene.World.RunFrame();
        return watch.Elapsed.TotalMilliseconds;
    }
}
