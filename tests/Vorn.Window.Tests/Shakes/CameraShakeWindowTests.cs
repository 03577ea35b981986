/*
 * Renders frames in a 640 × 360 window and measures, in saved screenshots, where coloured shapes
 * land. The shake test compares a still, a shaken and a cancelled frame, using a sprite for the
 * scene and a marker box for the overlay; the other test checks clipping by an overlay group.
 * Shoot saves and loads the picture, and Bounds reduces one colour in it to a rectangle. A change
 * shows only once a frame has run, so RunFrame has to come between a change and its shot.
 */
using System.Numerics;
using StbImageWriteSharp;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Color = Vorn.Engine.Color;

namespace Vorn.Window.Tests.Shakes;

/// <summary>
/// Tests of one xUnit collection run one after another, so the window tests that share this
/// collection don't have windows open at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CameraShakeWindowTests : IDisposable
{
    /// <summary>
    /// About 230 levels of green separate this from the red sprite, far beyond the tolerance in
    /// Bounds, so the two are never confused.
    /// </summary>
    private static readonly Color Marker = new(1, 0.9f, 0);

    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own directory, which Dispose
    /// deletes after the test has closed its window.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-shake-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The fixed size matters because the expected pixel positions below are worked out for 640 ×
    /// 360.
    /// </summary>
    private RaylibBackend OpenWindow() =>
        new(new RaylibWindowOptions { Width = 640, Height = 360, TargetFps = 0, Resizable = false, Title = "Vorn camera shake test", FontCacheDirectory = Path.Combine(_dir, "font-cache") });

    /// <summary>
    /// The pixels are packed as a PNG because Texture.FromEncoded takes an encoded image. Alpha is
    /// written as 255 whatever the colour's own alpha is.
    /// </summary>
    private static Texture Solid(int width, int height, Color colour)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (colour.R8, colour.G8, colour.B8, 255);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return Texture.FromEncoded("solid", stream.ToArray());
    }

    private Png Shoot(RaylibBackend backend, string name)
    {
        var path = Path.Combine(_dir, name);
        Assert.True(backend.Display.SaveScreenshot(path));
        return Png.Load(path);
    }

    /// <summary>The smallest rectangle holding every pixel near the colour: (left, top, right, bottom), inclusive.</summary>
    private static (int Left, int Top, int Right, int Bottom) Bounds(Png shot, Color colour)
    {
        // The extreme starting values let the first matching pixel set all four edges. If nothing
        // matches, right stays at -1, which the assertion after the loops turns into a clear
        // failure.
        var (left, top, right, bottom) = (int.MaxValue, int.MaxValue, -1, -1);
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var p = shot[x, y];
                if (Math.Abs(p.R - colour.R8) > 8 || Math.Abs(p.G - colour.G8) > 8 || Math.Abs(p.B - colour.B8) > 8)
                    continue;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
        }
        Assert.True(right >= 0, "no pixel of " + colour + " in the shot");
        return (left, top, right, bottom);
    }

    /// <summary>A marker box inside the shake's overlay group, drawn every frame.</summary>
    private sealed class ShakenMarker : Behaviour
    {
        public CameraShake? Shake;

        /// <summary>
        /// The box and label must be drawn between the two calls to belong to the shake's group;
        /// the closing call keeps later overlay drawing out of it.
        /// </summary>
        protected override void LateUpdate()
        {
            Shake!.DoBeginShakeGUI();
            DebugOverlay.Box(new Rect(40, 40, 60, 30), Marker);
            DebugOverlay.Label(40, 80, "shaken with the view");
            Shake.DoEndShakeGUI();
        }
    }

    [Fact]
    public void AShakenFrameIsOffsetAndTheOverlayMovesWithIt()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = new World(backend, new ManualClock());
        // A fixed seed makes whatever the world draws at random repeatable between runs.
        WorldRandom.Of(world).Seed(3);
        var holder = new GameObject(world, "camera");
        // The holder stays inactive until the camera is set up and ShakenMarker has its Shake,
        // which LateUpdate uses without a null check.
        holder.SetActive(false);
        var camera = holder.AddComponent<Vorn.Engine.Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1.8f; // 100 pixels per unit on 360 rows
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Color.Black;
        var shake = holder.AddComponent<CameraShake>();
        holder.AddComponent<ShakenMarker>().Shake = shake;
        holder.SetActive(true);
        var sprite = new GameObject(world, "sprite").AddComponent<SpriteRenderer>();
        sprite.Texture = Solid(100, 100, Color.Red);
        world.RunFrame();
        world.RunFrame();
        var still = Shoot(backend, "still.png");

        // Speed 0 holds the shake at phase 0: the view moves half a unit along y, the overlay along with it.
        shake.DoShake(2, Vector3.One, Vector3.Zero, 0.5f, 0, 0, 1, false);
        world.RunFrame();
        var shaken = Shoot(backend, "shaken.png");
        // Read before the shake is cancelled, so this is the offset that belongs to the shaken
        // shot. It is rounded because Bounds works in whole pixels.
        var overlay = (X: (int)MathF.Round(shake.shakeRect.X), Y: (int)MathF.Round(shake.shakeRect.Y));
        shake.DoCancelShake();
        world.RunFrame();
        var after = Shoot(backend, "after.png");

        var spriteStill = Bounds(still, Color.Red);
        // The 100-pixel sprite is centred in the view: 320 - 50 = 270 and 180 - 50 = 130, and the
        // inclusive far edges are 369 and 229.
        Assert.Equal((270, 130, 369, 229), spriteStill);
        var spriteShaken = Bounds(shaken, Color.Red);
        Assert.Equal(spriteStill.Left, spriteShaken.Left);
        // Half a unit at 100 pixels per unit is 50 rows, with one row allowed for rounding. Equal
        // shifts of top and bottom then show that the sprite moved without changing height.
        Assert.InRange(Math.Abs(spriteShaken.Top - spriteStill.Top), 49, 51);
        Assert.Equal(spriteShaken.Top - spriteStill.Top, spriteShaken.Bottom - spriteStill.Bottom);

        var markerStill = Bounds(still, Marker);
        Assert.Equal((40, 40, 99, 69), markerStill);
        var markerShaken = Bounds(shaken, Marker);
        Assert.Equal(0, overlay.X);
        // A clear offset is required first, so that the comparison of directions below has a real
        // movement to judge.
        Assert.True(Math.Abs(overlay.Y) > 10, "the overlay offset is " + overlay);
        // The overlay moves the way the scene does on the screen.
        Assert.Equal(Math.Sign(spriteShaken.Top - spriteStill.Top), Math.Sign(overlay.Y));
        Assert.Equal((40, 40 + overlay.Y, 99, 69 + overlay.Y), markerShaken);

        // With the default tolerance of 0, one differing pixel fails this: cancelling must bring
        // back the still picture exactly.
        Assert.Equal(0, after.CountDifferent(still, 0, 0, 640, 360));
    }

    [Fact]
    public void AnOverlayGroupClipsWhatItDraws()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = new World(backend, new ManualClock());
        // Positions inside the group count from its corner, so the box would cover (250, 200) up
        // to the window's right and bottom edges if it weren't clipped. Only the group's own 100 ×
        // 50 pixels may show it.
        DebugOverlay.BeginGroup(new Rect(300, 250, 100, 50));
        DebugOverlay.Box(new Rect(-50, -50, 400, 400), Marker);
        DebugOverlay.EndGroup();
        DebugOverlay.Box(new Rect(10, 10, 20, 20), Color.Green);
        world.RunFrame();
        var shot = Shoot(backend, "clipped.png");

        Assert.Equal((300, 250, 399, 299), Bounds(shot, Marker));
        // Outside the group nothing is clipped.
        Assert.Equal((10, 10, 29, 29), Bounds(shot, Color.Green));
    }
}
