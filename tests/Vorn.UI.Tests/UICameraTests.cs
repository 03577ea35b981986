using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI.Tests;

/// <summary>The UI drawn through a camera, and the scaler's reference resolution.</summary>
public sealed class UICameraTests
{
    /// <summary>A camera with a pass-through post-processing step, so its image is a texture of its own.</summary>
    private sealed class PassThrough : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }

    private static (Camera Camera, UICamera UI) CameraWithUI(UITestHost t)
    {
        var camera = new GameObject(t.World, "camera").AddComponent<Camera>();
        camera.GameObject.AddComponent<PassThrough>();
        return (camera, camera.GameObject.AddComponent<UICamera>());
    }

    /// <summary>Where the UI's text went this frame: into the camera's image (before its copy to the screen) or over the screen.</summary>
    private static string WhereTheTextWent(UITestHost t)
    {
        var commands = t.Host.Backend.Display.LastFrame!.Commands;
        var text = commands.ToList().FindIndex(c => c is TextCommand { Text: "hello" });
        var copy = commands.ToList().FindIndex(c => c is BlitCommand { Destination: null });
        return text < 0 ? "nowhere" : copy < 0 || text > copy ? "screen" : "camera";
    }

    [Fact]
    public void A_UI_camera_draws_the_UI_into_its_image_once_and_switched_off_gives_it_back_to_the_screen()
    {
        using var t = new UITestHost();
        UIRoot.For(t.World).AddChild(new UITextField { Text = "hello", Width = 200, Height = 40 });
        var (camera, ui) = CameraWithUI(t);
        t.Host.Step(2);
        Assert.Equal("camera", WhereTheTextWent(t));
        Assert.Single(t.Host.Backend.Display.LastFrame!.Commands.OfType<TextCommand>(), c => c.Text == "hello");

        camera.Enabled = false;
        t.Host.Step();
        Assert.Equal("screen", WhereTheTextWent(t));

        camera.Enabled = true;
        ui.Enabled = false;
        t.Host.Step();
        Assert.Equal("screen", WhereTheTextWent(t));

        ui.Enabled = true;
        t.Host.Step();
        Assert.Equal("camera", WhereTheTextWent(t));
    }

    [Fact]
    public void The_scalers_reference_resolution_is_the_design_or_else_the_screen_and_setting_it_fits_the_design()
    {
        using var t = new UITestHost();
        var scaler = new GameObject(t.World, "scaler").AddComponent<UIScaler>();
        t.Host.Step();
        var (width, height) = t.Host.Backend.Display.ScreenSize;
        Assert.Equal(new Vector2(width, height), scaler.ReferenceResolution);

        scaler.ReferenceResolution = new Vector2(2340, 1080);

        Assert.Equal(new Vector2(2340, 1080), scaler.ReferenceResolution);
        Assert.Equal((2340, 1080), UIRoot.For(t.World).DesignResolution);
        // 16:9 is relatively taller than the design: matched by width.
        Assert.Equal(width / 2340f, UIRoot.For(t.World).ContentScaleFactor, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.ReferenceResolution = new Vector2(0, 1080));
    }
}
