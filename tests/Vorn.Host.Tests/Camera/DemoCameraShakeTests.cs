/*
 * Runs the demo scripts in a headless world and follows one camera shake from its key press to its
 * end. The label is drawn only while the shake runs, so its presence in the last frame's text
 * commands serves as the sign that the shake is on. The view matrix taken before the key press is
 * the reference for both the shaken and the restored view.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Xunit;

namespace Vorn.Host.Tests.CameraShakes;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other.
/// </summary>
[Collection(ScriptPackCollection.Name)]
public sealed class DemoCameraShakeTests
{
    private const string Label = "camera shake (S)";

    [Fact]
    public void S_shakes_the_main_camera_with_the_overlay_label_moving_along_until_the_shake_ends()
    {
        using var w = new LuaHostWorld();
        w.StartDemo();
        w.Host.Step(10);
        var camera = w.World.FindObjectOfType<CameraShake>()!.GetComponent<Camera>()!;
        Assert.Equal(GameScene.MAIN_CAMERA_NAME, camera.Name);
        var still = camera.WorldToCameraMatrix;
        Assert.Empty(LabelPositions(w));

        w.Host.Backend.Input.Queue(input => input.SetKey(Key.S, true));
        w.Host.Backend.Input.Queue(input => input.SetKey(Key.S, false));
        w.Host.Step(4);

        Assert.Contains("[demo] camera shake", w.Lines(LogLevel.Info));
        Assert.NotEqual(still, camera.WorldToCameraMatrix);
        var shaken = Assert.Single(LabelPositions(w));
        // The label's place without a shake, in overlay pixels; the distance from it is the
        // shake's offset.
        var resting = new Vector2(560, 24);
        Assert.NotEqual(resting, shaken);
        // Moved with the view by a few pixels, not thrown off the screen.
        Assert.InRange(Vector2.Distance(resting, shaken), 0.5f, 40);

        // Six cycles at 40 radians a second last under a second.
        w.RunUntil(() => LabelPositions(w).Count == 0, seconds: 5);
        w.Host.Step();
        Assert.Equal(still, camera.WorldToCameraMatrix);
        Assert.Empty(w.Lines(LogLevel.Error));
        Assert.DoesNotContain(w.Lines(LogLevel.Warning), l => l.Contains("Camera Shake", StringComparison.Ordinal));
    }

    private static List<Vector2> LabelPositions(LuaHostWorld w) =>
        [.. w.Host.Backend.Display.LastFrame!.Commands.OfType<TextCommand>().Where(t => t.Text == Label).Select(t => t.Position)];
}
