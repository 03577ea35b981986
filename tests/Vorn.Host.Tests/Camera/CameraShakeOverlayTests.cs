/*
 * Checks that overlay drawing placed between the shake's begin and end calls moves with the shake.
 * A small behaviour draws labels there in each LateUpdate, and the tests read the resulting clip
 * and text commands from the last frame of the headless display. The offset they expect is the
 * position of shakeRect, which the second test also compares with the offset of the camera's view.
 */
using System.Numerics;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.CameraShakes;

public sealed class CameraShakeOverlayTests
{
    /// <summary>Draws a label inside the shake's group, or two lines in its layout area, every LateUpdate.</summary>
    private sealed class ShakenLabel : Behaviour
    {
        public CameraShake? Shake;
        public bool Layout;

        protected override void LateUpdate()
        {
            if (Layout)
            {
                Shake!.DoBeginShakeGUILayout();
                DebugOverlay.Label("first");
                DebugOverlay.Label("second");
                Shake.DoEndShakeGUILayout();
                return;
            }
            Shake!.DoBeginShakeGUI();
            DebugOverlay.Label(10, 20, "shaken");
            Shake.DoEndShakeGUI();
        }
    }

    /// <summary>The group's clip and the labels' positions, copied: the frame's commands are reused by the next frame.</summary>
    private static (Rect? Clip, List<Vector2> Texts) Overlay(ShakeRig rig)
    {
        var commands = rig.Host.Backend.Display.LastFrame!.Commands;
        return (commands.OfType<ClipCommand>().First().Area, commands.OfType<TextCommand>().Select(t => t.Position).ToList());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheOverlayGroupMovesWithTheShakeAndCoversTheScreen(bool layout)
    {
        using var rig = new ShakeRig();
        var label = new GameObject(rig.World, "label").AddComponent<ShakenLabel>();
        // Set before the first step, because LateUpdate uses the shake without a null check.
        label.Shake = rig.Shake;
        label.Layout = layout;
        rig.Host.Step();
        var (still, stillTexts) = Overlay(rig);
        Assert.Equal(new Rect(0, 0, 1280, 720), still);

        rig.DoShake(speed: 20);
        rig.Host.Step(3);
        var (shaken, shakenTexts) = Overlay(rig);
        var offset = new Vector2(rig.Shake.shakeRect.X, rig.Shake.shakeRect.Y);
        Assert.NotEqual(Vector2.Zero, offset);
        Assert.Equal(new Rect(offset.X, offset.Y, 1280, 720), shaken);
        // Each label is compared with its own resting place, so the test holds for fixed and
        // laid-out positions alike without knowing where the layout puts its lines.
        Assert.Equal(stillTexts.Select(p => p + offset), shakenTexts);

        rig.StepUntil("completed");
        // The event comes in the middle of a frame; one more step gives a frame drawn wholly after
        // the shake's end.
        rig.Host.Step();
        Assert.Equal(still, Overlay(rig).Clip);
    }

    [Fact]
    public void TheOverlayMovesLikeTheViewScaledByItsModifier()
    {
        using var rig = new ShakeRig();
        rig.DoShake(guiShakeModifier: 1);
        var view = rig.Views[^1].Offset;
        var pixels = rig.Shake.shakeRect.Y;
        Assert.NotEqual(0, pixels);
        // Two shakes on one camera are averaged, so the first must be gone before the second is
        // measured.
        rig.Shake.DoCancelShake();
        rig.DoShake(guiShakeModifier: 2);

        // At phase 0 only y moves; the overlay offset is the view's offset in pixels, and window pixels run down.
        Assert.Equal(0, rig.Shake.shakeRect.X, 4);
        Assert.True(pixels / view.Y < 0, "overlay " + pixels + " against view " + view.Y);
        // Each shake draws a new seed and may flip its sign, so only the sizes are compared: a
        // modifier of 2 gives twice the pixels of 1.
        Assert.Equal(2 * MathF.Abs(pixels), MathF.Abs(rig.Shake.shakeRect.Y), 3);
    }
}
