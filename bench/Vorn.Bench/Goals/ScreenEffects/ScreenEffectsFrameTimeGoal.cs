using Vorn.Engine;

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
internal sealed class ScreenEffectsFrameTimeGoal : WindowFrameTimeGoal
{
    private EffectsScene? _scene;

    public override string Name => "radial blur + colour shift, window 1280×720: frame time against no effects";

    public override GoalLimit Limit => GoalLimit.AtMost(4);

    protected override World World => _scene!.World;

    protected override void Open(IBackend window) => _scene = new EffectsScene(window);

    protected override void Switch(bool on)
    {
        _scene!.Blur.Enabled = on;
        _scene.Shift.Enabled = on;
    }

    protected override void Cleanup() => _scene?.Dispose();
}
