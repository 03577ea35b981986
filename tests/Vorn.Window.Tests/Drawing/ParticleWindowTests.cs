/*
 * Renders particle systems in a real window and checks the screenshot's pixels. Dot places single
 * motionless particles whose squares can be predicted exactly, while the fountain, with ranges for
 * speed, size and colour, is judged by counting lit pixels. White supplies the textures, whose
 * white lets a particle's own colour show unchanged. The camera maps one world unit to 100 pixels
 * with the origin at (320, 180), and the expected positions depend on that and on the 640 by 360
 * window.
 */
using System.Numerics;
using StbImageWriteSharp;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Color = Vorn.Engine.Color;

namespace Vorn.Window.Tests.Drawing;

/// <summary>Particle systems drawn in a real window: squares of their texture and colour where the camera sees them.</summary>
[Collection(WindowCollection.Name)]
public sealed class ParticleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-particles-").FullName;

    public void Dispose() { foreach (var f in Directory.GetFiles(_dir, "*.png")) File.Copy(f, "/tmp/shot-" + Path.GetFileName(f), true); Directory.Delete(_dir, recursive: true); }

    /// <summary>A white image, opaque throughout (<paramref name="soft"/>: its alpha falling off from the centre as (1 − r²)²).</summary>
    private static Texture White(int size, bool soft)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Offsets from the centre, taken at pixel middles on a scale from -1 to 1. For
                // size 32, x = y = 16 gives 0.03125 each way, a fall of 0.998 and a soft alpha of
                // 254.
                var (dx, dy) = ((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
                // Corners lie beyond radius 1 and would go negative; squaring that below would
                // make them visible again, so the value stops at 0.
                var fall = MathF.Max(0, 1 - (dx * dx + dy * dy));
                var i = (y * size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (255, 255, 255, soft ? (byte)(255 * fall * fall) : (byte)255);
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, size, size, ColorComponents.RedGreenBlueAlpha, stream);
        return Texture.FromEncoded(soft ? "soft" : "square", stream.ToArray());
    }

    /// <summary>One still particle of 0.5 units at <paramref name="at"/>.</summary>
    private static void Dot(Texture texture, Vector3 at, Color color)
    {
        var o = new GameObject("dot");
        // Kept inactive until the settings are in, so the system does not become active with its
        // defaults.
        o.SetActive(false);
        o.Transform.Position = at;
        var system = o.AddComponent<ParticleSystem>();
        system.Texture = texture;
        system.Main.StartSpeed = 0;
        system.Main.StartSize = 0.5f;
        system.Main.StartColor = color;
        system.Shape.Type = ParticleShapeType.Box;
        // A box without extent, together with zero speed, keeps the particle on the object's
        // position.
        system.Shape.BoxSize = Vector3.Zero;
        // No steady emission: the burst at time 0 supplies the one particle.
        system.Emission.RateOverTime = 0;
        system.Emission.SetBursts([new ParticleBurst(0, 1)]);
        o.SetActive(true);
    }

    [Fact]
    public void Particles_show_as_tinted_squares_of_their_texture_and_a_fountain_sprays_where_it_stands()
    {
        WindowCollection.RequireDisplay();
        using var backend = new RaylibBackend(new RaylibWindowOptions { Width = 640, Height = 360, TargetFps = 0, Resizable = false, Title = "Vorn particle test", FontCacheDirectory = Path.Combine(_dir, "font-cache") });
        using var world = new World(backend, new ManualClock(1 / 60.0));
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1.8f; // 100 pixels per unit on 360 rows
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = Color.Black;
        var square = White(8, soft: false);
        Dot(square, new Vector3(-2, 1, 0), Color.Red);   // centred on pixel (120, 80)
        Dot(square, new Vector3(-1, 1, 0), Color.Green); // (220, 80)
        // Another texture after batches of triangles: it must still draw as triangles.
        Dot(White(8, soft: false), new Vector3(0, 1, 0), new Color(0, 0, 1, 0.5f)); // (320, 80), half see-through

        var fountain = new GameObject("fountain");
        fountain.Transform.Position = new Vector3(1.5f, -1.2f, 0); // pixel (470, 300)
        var spray = fountain.AddComponent<ParticleSystem>();
        spray.Texture = White(32, soft: true);
        spray.Main.StartLifetime = new ParticleRange(1.2f, 1.6f);
        spray.Main.StartSpeed = new ParticleRange(3, 4);
        spray.Main.StartSize = new ParticleRange(0.15f, 0.3f);
        spray.Main.StartColor = new ParticleColorRange(new Color(1, 0.8f, 0.2f), new Color(1, 0.3f, 0.1f));
        spray.Main.GravityModifier = 0.5f;
        spray.Shape.Angle = 20;
        spray.Shape.Radius = 0.1f;
        spray.Shape.Rotation = new Vector3(-90, 0, 0); // up the screen
        spray.Emission.RateOverTime = 80;
        spray.ColorOverLifetime.Enabled = true;
        // Full strength up to 0.7 of a particle's life, then fading to transparent at its end.
        spray.ColorOverLifetime.Color = new ParticleGradient([0, 0.7f, 1], [Color.White, Color.White, new Color(1, 1, 1, 0)]);
        // Two seconds outlast the longest lifetime of 1.6, so the shot shows a fully developed
        // spray: 80 a second living about 1.4 seconds make roughly 112 particles.
        spray.Simulate(2);
        spray.Play();
        world.RunFrame();
        world.RunFrame();
        var path = Path.Combine(_dir, "particles.png");
        Assert.True(backend.Display.SaveScreenshot(path));
        var shot = Png.Load(path);

        AssertPixel(shot, 120, 80, (255, 0, 0));
        AssertPixel(shot, 100, 62, (255, 0, 0)); // near a corner: 50 pixels across
        AssertPixel(shot, 220, 80, (0, 255, 0));
        AssertPixel(shot, 320, 80, (0, 0, 128)); // half blue over black
        AssertPixel(shot, 300, 62, (0, 0, 128)); // both of its triangles
        AssertPixel(shot, 340, 98, (0, 0, 128));
        // Lies in the gap between the red square, ending at 145, and the green one, starting at
        // 195. The next check is five pixels below the red square's edge at 105.
        AssertPixel(shot, 170, 80, (0, 0, 0));
        AssertPixel(shot, 120, 110, (0, 0, 0));
        // The fountain: warm light above where it stands, none below it.
        var lit = 0;
        // Samples every second pixel both ways, 130 rows by 170 columns, so 400 hits stand for
        // about 1,600 lit pixels.
        for (var y = 40; y < 300; y += 2)
        {
            for (var x = 300; x < 640; x += 2)
            {
                var p = shot[x, y];
                // The blue dot lies inside the sampled area but has no red, so it is not counted.
                if (p.R > 40 && p.R >= p.B)
                    lit++;
            }
        }
        Assert.True(lit > 400, lit + " warm pixels above the fountain");
        Assert.Equal((0, 0, 0), Rgb(shot[470, 350]));
    }

    /// <summary>
    /// Leaves alpha out, since the checks concern the colour on screen.
    /// </summary>
    private static (int R, int G, int B) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    /// <summary>
    /// Compares channel by channel on the 0 to 255 scale; the tolerance absorbs rounding, such as
    /// half blue coming out as 127 or 128.
    /// </summary>
    private static void AssertPixel(Png shot, int x, int y, (int R, int G, int B) expected, int tolerance = 3)
    {
        var p = Rgb(shot[x, y]);
        Assert.True(Math.Abs(p.R - expected.R) <= tolerance && Math.Abs(p.G - expected.G) <= tolerance && Math.Abs(p.B - expected.B) <= tolerance,
            "pixel (" + x + ", " + y + ") is " + p + ", expected " + expected);
    }
}
