using System.Numerics;
using StbImageWriteSharp;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Color = Vorn.Engine.Color;

namespace Vorn.Window.Tests.ScreenEffects;

/// <summary>The shipped screen effects' shaders on the GPU: what they do to the pixels of a 640 × 360 window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenEffectsWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-screenfx-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private RaylibBackend OpenWindow() =>
        new(new RaylibWindowOptions { Width = Width, Height = Height, TargetFps = 0, Resizable = false, Title = "Vorn screen effects test", FontCacheDirectory = Path.Combine(_dir, "font-cache") });

    private static World NewWorld(RaylibBackend backend, out CaptureLogSink log)
    {
        var world = new World(backend, new ManualClock());
        log = new CaptureLogSink();
        world.Log.AddSink(log);
        return world;
    }

    /// <summary>An orthographic camera at 100 pixels per unit, looking along +z from z = -10.</summary>
    private static Camera OrthoCamera()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Height / 200f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    /// <summary>A sprite covering the whole window, its pixels from <paramref name="pixel"/> (window pixels, origin top left).</summary>
    private static SpriteRenderer Backdrop(Func<int, int, Color> pixel)
    {
        var data = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = pixel(x, y);
                var i = (y * Width + x) * 4;
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = (c.R8, c.G8, c.B8, c.A8);
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(data, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        var sprite = new GameObject("backdrop").AddComponent<SpriteRenderer>();
        sprite.Texture = Texture.FromEncoded("backdrop", stream.ToArray());
        return sprite;
    }

    /// <summary>Vertical stripes 16 pixels wide, with flat grey squares of 16 pixels around the given points.</summary>
    private static Func<int, int, Color> StripesWithSquaresAt(params (int X, int Y)[] squares) => (x, y) =>
    {
        foreach (var (sx, sy) in squares)
        {
            if (Math.Abs(x - sx) < 8 && Math.Abs(y - sy) < 8)
                return new Color(0.5f, 0.5f, 0.5f);
        }
        return x / 16 % 2 == 0 ? Color.White : Color.Black;
    };

    private Png Shoot(RaylibBackend backend, string name) => Png.Shoot(backend, Path.Combine(_dir, name));

    private static void AssertPixel(Png shot, int x, int y, Color expected, int tolerance = 4) => shot.AssertNear(x, y, expected, tolerance);

    /// <summary>Pixels of a square of side 2 × <paramref name="half"/> around a point that differ by more than a few levels.</summary>
    private static int Changed(Png a, Png b, int x, int y, int half) => a.CountDifferent(b, x - half, y - half, 2 * half, 2 * half, tolerance: 12);

    private static ScreenBlurEffect AddCapture(Camera camera)
    {
        var capture = camera.GameObject.AddComponent<ScreenBlurEffect>();
        capture.Enabled = false;
        return capture;
    }

    /// <summary>Asks for a capture of the next frame and runs that frame; the test gives the texture back.</summary>
    private static RenderTexture CaptureNextFrame(World world, ScreenBlurEffect capture, BlurData? data = null)
    {
        RenderTexture? captured = null;
        capture.EnableBlurRender(data, t => captured = t);
        world.RunFrame();
        Assert.NotNull(captured);
        return captured;
    }

    /// <summary>From the next frame on, the capture is drawn over the whole window (over a fill of <paramref name="under"/>, if given).</summary>
    private static void ShowFullScreen(World world, RenderTexture captured, Color? under = null) =>
        world.Overlays.Add(f =>
        {
            if (under is { } colour)
                f.FillRect(new Rect(0, 0, Width, Height), colour);
            f.Image(captured, null, new Rect(0, 0, Width, Height), Color.White);
        });

    private static RadialBlur AddRadialBlur(Camera camera)
    {
        var blur = camera.GameObject.AddComponent<RadialBlur>();
        blur.blurShader = Shader.Find(BuiltinShaders.RadialBlur);
        blur.Enabled = false;
        return blur;
    }

    [Fact]
    public void EveryShippedShaderCompiles()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        foreach (var name in BuiltinShaders.Names)
            Assert.True(Shader.Find(name)!.IsSupported, name + " does not compile");
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void TheRadialBlurSmearsAroundItsCentreAndLeavesTheCentreAlone()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        var camera = OrthoCamera();
        AddRadialBlur(camera);
        Backdrop(StripesWithSquaresAt((320, 180), (160, 90)));
        world.RunFrame();
        var plain = Shoot(backend, "radial-off.png");

        RadialBlur.DoBlur(0.01f, Vector3.Zero); // the world's origin: the middle of the view
        world.RunFrame(); // the factor reaches the shader from the second blurred frame
        world.RunFrame();
        var blurred = Shoot(backend, "radial-middle.png");

        // The middle square stays; the one up left is pulled towards the middle, and so are the stripes.
        Assert.Equal(0, Changed(plain, blurred, 320, 180, 3));
        Assert.True(Changed(plain, blurred, 160, 90, 3) > 10, "the square up left is smeared");
        Assert.True(Changed(plain, blurred, 470, 180, 12) > 400, "the stripes right of the centre are smeared");
        Assert.True(Changed(plain, blurred, 170, 300, 12) > 400, "the stripes down left are smeared");

        // A world point up left: the blur's centre follows it into the camera's image.
        RadialBlur.EndBlur();
        RadialBlur.DoBlur(0.01f, new Vector3(-1.6f, 0.9f, 0));
        world.RunFrame();
        world.RunFrame();
        var upLeft = Shoot(backend, "radial-up-left.png");
        Assert.Equal(0, Changed(plain, upLeft, 160, 90, 3));
        Assert.True(Changed(plain, upLeft, 320, 180, 3) > 10, "the middle square is now pulled towards the centre up left");
        Assert.Empty(log.Lines(LogLevel.Warning));

        RadialBlur.EndBlur();
        world.RunFrame();
        Assert.Equal(0, Changed(plain, Shoot(backend, "radial-ended.png"), 470, 180, 12));
    }

    [Theory]
    [InlineData(0.65f, 1f, 0.325f, 0f)] // red turns 19.5° towards orange
    [InlineData(1f, 1f, 0.5f, 0f)]      // all the way: orange
    [InlineData(0f, 1f, 0f, 0f)]        // no shift
    public void TheColourShiftTurnsRedTowardsOrangeAndLeavesBlue(float rate, float r, float g, float b)
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        var camera = OrthoCamera();
        camera.GameObject.AddComponent<Red2Orange>().Rate = rate;
        Backdrop((x, _) => x < Width / 2 ? Color.Red : Color.Blue);
        world.RunFrame();
        world.RunFrame();
        var shot = Shoot(backend, "colour.png");

        AssertPixel(shot, 160, 180, new Color(r, g, b), 6);
        AssertPixel(shot, 480, 180, Color.Blue);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void TheBlurredCaptureIsAQuarterOfTheFrameBlurredUprightAndTheScreenStaysSharp()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        var camera = OrthoCamera();
        var capture = AddCapture(camera);
        Backdrop((_, y) => y < Height / 2 ? Color.Red : Color.Blue);
        world.RunFrame();
        var captured = CaptureNextFrame(world, capture);
        Assert.Equal((160, 90), (captured.Width, captured.Height));
        var screen = Shoot(backend, "capture-screen.png");
        AssertPixel(screen, 320, 178, Color.Red);
        AssertPixel(screen, 320, 181, Color.Blue);

        ShowFullScreen(world, captured);
        world.RunFrame();
        var shown = Shoot(backend, "capture-shown.png");
        AssertPixel(shown, 320, 20, Color.Red);
        AssertPixel(shown, 320, 340, Color.Blue);
        // Across the edge the colours run into each other over many rows.
        var blend = shown[320, 170];
        Assert.True(blend.R > 40 && blend.B > 40, "rows near the edge mix red and blue: " + blend);
        RenderTexture.ReleaseTemporary(captured);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ACaptureOfAFrameWithTranslucentDrawingIsOpaque()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        var camera = OrthoCamera();
        var capture = AddCapture(camera);
        Backdrop((_, _) => Color.Black);
        // White at half strength over the left half: grey on the screen.
        Backdrop((x, _) => x < Width / 2 ? new Color(1, 1, 1, 0.5f) : Color.Clear).SortingOrder = 1;
        world.RunFrame();
        var captured = CaptureNextFrame(world, capture, new BlurData { blurDownSample = 1, blurIteration = 0 });

        // Shown over green, the capture hides the green everywhere.
        ShowFullScreen(world, captured, under: Color.Green);
        world.RunFrame();
        var shown = Shoot(backend, "capture-over-green.png");
        AssertPixel(shown, 160, 180, new Color(0.5f, 0.5f, 0.5f), 6);
        AssertPixel(shown, 480, 180, Color.Black);
        RenderTexture.ReleaseTemporary(captured);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void TheBloomGlowsAroundBrightPartsOnly()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = NewWorld(backend, out var log);
        var camera = OrthoCamera();
        var bloom = camera.GameObject.AddComponent<Bloom>();
        Backdrop((x, y) => Math.Abs(x - 200) < 30 && Math.Abs(y - 180) < 30 ? Color.White
            : Math.Abs(x - 440) < 30 && Math.Abs(y - 180) < 30 ? new Color(0.4f, 0.4f, 0.4f) : Color.Black);
        world.RunFrame();
        world.RunFrame();
        var shot = Shoot(backend, "bloom.png");

        Assert.True(shot[200, 220].R > 20, "the glow reaches past the white square: " + shot[200, 220]);
        AssertPixel(shot, 440, 220, Color.Black); // the grey square is below the threshold
        AssertPixel(shot, 440, 180, new Color(0.4f, 0.4f, 0.4f));
        AssertPixel(shot, 600, 40, Color.Black);

        bloom.Intensity = 0;
        world.RunFrame();
        AssertPixel(Shoot(backend, "bloom-off.png"), 200, 220, Color.Black);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }
}
