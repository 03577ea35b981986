/*
 * Draws skeletons in a real window and checks pixels read back from screenshots. Each test opens a
 * backend through OpenWindow, builds a World on it with a ManualClock, sets up a camera and
 * skeletons, runs frames and then calls Shoot, so a shot shows the state after the last RunFrame.
 * The tests cover outline and fill, the demo character that DemoWalker packs into a bundle, and an
 * effect of skeleton and particles. The fixed pixel positions rest on window size and camera
 * height agreeing.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.Player;
using Vorn.Skeleton.Engine;
using Vorn.Skeleton.Tests;
using Color = Vorn.Engine.Color;

namespace Vorn.Window.Tests.Drawing;

[Collection(WindowCollection.Name)]
public sealed class SkeletonWindowTests : IDisposable
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.15f);

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder for shots and font
    /// cache, deleted once the test's window has closed.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-skeleton-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The pixel numbers in the tests hold for this size only: with the camera at 360, a world unit
    /// is 100 pixels and the origin is pixel (320, 180), so (-1.5, -0.9) lands on (170, 270).
    /// </summary>
    private RaylibBackend OpenWindow() =>
        new(new RaylibWindowOptions { Width = 640, Height = 360, TargetFps = 0, Resizable = false, Title = "Vorn skeleton test", FontCacheDirectory = Path.Combine(_dir, "font-cache") });

    private Png Shoot(RaylibBackend backend, string name) => Screenshots.Save(backend, _dir, name);

    private static void AssertPixel(Png shot, int x, int y, Color expected, string what, int tolerance = 4)
    {
        var p = shot[x, y];
        Assert.True(Math.Abs(p.R - expected.R8) <= tolerance && Math.Abs(p.G - expected.G8) <= tolerance && Math.Abs(p.B - expected.B8) <= tolerance,
            what + ": pixel (" + x + ", " + y + ") is " + p + ", expected " + (expected.R8, expected.G8, expected.B8));
    }

    [Fact]
    public void A_skeleton_draws_through_the_fill_shader_and_its_outline_and_fill_show_when_switched_on()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = new World(backend, new ManualClock());
        var log = new CaptureLogSink();
        // The sink is in place before the skeleton loads, so the closing checks for warnings and
        // errors cover loading as well as all three shots.
        world.Log.AddSink(log);
        TestSkeletons.Camera(360).BackgroundColor = Background;
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        // Three pixels per skeleton unit: the body 192 pixels square standing at (170, 270), its colour
        // 18 pixels in from each side; the badge 96 pixels square centred at (470, 174).
        skeleton.Scale = 0.03f;
        skeleton.Transform.Position = new Vector3(-1.5f, -0.9f, 0);
        world.RunFrame();
        world.RunFrame();
        var plain = Shoot(backend, "skeleton.png");

        AssertPixel(plain, 170, 174, TestSkeletons.BodyColor, "body");
        AssertPixel(plain, 470, 174, TestSkeletons.BadgeColor, "badge");
        // The body's square starts at column 74 and its colour at 92, so column 85 lies on the
        // transparent border; the same pixel is read again with the outline on and then off.
        AssertPixel(plain, 85, 174, Background, "the body's transparent border");
        AssertPixel(plain, 600, 40, Background, "background");

        var outline = skeleton.GameObject.AddComponent<SpineOutline>();
        outline.OutlineWidth = 0.3f; // three texels: nine pixels
        world.RunFrame();
        outline.Enable();
        world.RunFrame();
        var outlined = Shoot(backend, "skeleton-outline.png");

        // Nine pixels out from the colour's edges at column 92 and row 96, the outline reaches
        // column 83 and row 87: (85, 174) and (170, 90) fall inside it, while (76, 174) does not,
        // though still within the body's square.
        var yellow = outline.OulineColor;
        AssertPixel(outlined, 85, 174, yellow, "outline left of the body");
        AssertPixel(outlined, 170, 90, yellow, "outline above the body");
        AssertPixel(outlined, 434, 174, yellow, "outline left of the badge");
        AssertPixel(outlined, 170, 174, TestSkeletons.BodyColor, "body inside its outline");
        AssertPixel(outlined, 76, 174, Background, "beyond the outline's reach");

        // A fill of 1 turns the coloured parts fully white but leaves the border transparent, so
        // column 85 shows the background again once the outline is off.
        new SpineFillHelper(skeleton.GameObject).SetFillHelper(Color.White, 1);
        outline.Disable();
        world.RunFrame();
        var filled = Shoot(backend, "skeleton-fill.png");

        AssertPixel(filled, 170, 174, Color.White, "filled body");
        AssertPixel(filled, 470, 174, Color.White, "filled badge");
        AssertPixel(filled, 85, 174, Background, "no outline once disabled");
        Assert.Empty(log.Lines(LogLevel.Warning));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_demo_walker_walks_outlined()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = new World(backend, new ManualClock(1 / 30.0));
        TestSkeletons.Camera(360).BackgroundColor = Background;
        var walker = TestSkeletons.Spawn(DemoWalker(), "walk", loop: true);
        walker.Scale = 0.02f;
        walker.Transform.Position = new Vector3(-1.2f, -1.6f, 0);
        // Shares the walker's data asset but gets no outline; the two stand at columns 200 and
        // 440, on either side of the middle at 320.
        var still = TestSkeletons.Spawn(walker.SkeletonDataAsset, "idle", loop: true, name: "still");
        still.Scale = 0.02f;
        still.Transform.Position = new Vector3(1.2f, -1.6f, 0);
        var outline = walker.GameObject.AddComponent<SpineOutline>();
        outline.OutlineWidth = 0.2f;
        world.RunFrame();
        outline.Enable();
        for (var i = 0; i < 10; i++)
            world.RunFrame();
        var shot = Shoot(backend, "skeleton-walker.png");

        var yellow = outline.OulineColor;
        var outlinePixels = shot.CountNear(yellow, 40);
        Assert.True(outlinePixels > 100, "outline pixels: " + outlinePixels);
        // Counts the outline colour left of column 320 with the same tolerance of 40 as the count
        // over the whole picture. Equal counts mean the right half has none, so the outline did
        // not spread to the skeleton sharing the asset.
        var leftHalf = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width / 2; x++)
            {
                var p = shot[x, y];
                if (Math.Abs(p.R - yellow.R8) <= 40 && Math.Abs(p.G - yellow.G8) <= 40 && Math.Abs(p.B - yellow.B8) <= 40)
                    leftHalf++;
            }
        }
        Assert.Equal(outlinePixels, leftHalf);
        Assert.True(shot.DistinctColours() > 20, "the walkers draw their page's colours");
    }

    [Fact]
    public void An_effect_of_a_skeleton_and_sparks_plays_tinted_and_stops_by_nature()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        using var world = new World(backend, new ManualClock(1 / 60.0));
        var log = new CaptureLogSink();
        world.Log.AddSink(log);
        TestSkeletons.Camera(360).BackgroundColor = Background;
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        skeleton.Scale = 0.03f;
        skeleton.Transform.Position = new Vector3(-1.5f, -0.9f, 0);
        // The root's system only carries the effect's loop; the sparks, a still 0.4-unit square of
        // green at (2, 1), 40 pixels round (520, 80), from a burst as each cycle starts and ten a second,
        // come from a system below it.
        var root = skeleton.GameObject;
        // The root stays off until both particle systems are set up and the effect is added, so
        // the effect first becomes active with its whole hierarchy in place.
        root.SetActive(false);
        var carrier = root.AddComponent<ParticleSystem>();
        carrier.Emission.Enabled = false;
        carrier.Main.Duration = 1;
        var sparks = new GameObject("sparks");
        sparks.Transform.SetParent(root.Transform, keepWorldPose: false);
        sparks.Transform.Position = new Vector3(2, 1, 0);
        var system = sparks.AddComponent<ParticleSystem>();
        (system.Main.Duration, system.Main.StartLifetime, system.Main.StartSpeed, system.Main.StartSize) = (1, 0.5f, 0, 0.4f);
        system.Main.StartColor = new Color(0.2f, 0.9f, 0.3f);
        (system.Shape.Type, system.Shape.BoxSize) = (ParticleShapeType.Box, Vector3.Zero);
        system.Emission.SetBursts([new ParticleBurst(0, 1)]);
        var effect = root.AddComponent<Effect>();
        root.SetActive(true);

        effect.RestartAll(forceStart: true, 0);
        effect.SetColor(new Color(0.5f, 1, 1, 1));
        world.RunFrame();
        world.RunFrame();
        var playing = Shoot(backend, "effect-playing.png");

        // The tint halves red and keeps green and blue. The sparks are expected in their plain
        // start colour: tinted, their red would fall from 51 to about 26, outside the tolerance of
        // 4.
        var tinted = TestSkeletons.BodyColor;
        AssertPixel(playing, 170, 174, new Color(tinted.R * 0.5f, tinted.G, tinted.B), "the tinted body");
        AssertPixel(playing, 520, 80, system.Main.StartColor.Min, "the sparks");
        Assert.False(effect.IsStop());

        effect.StopByNature();
        // IsStop is read first, so an effect that stops leaves the number of frames run. At 1/60 s
        // each, 300 are five seconds; running out leaves 301, which the check below rejects.
        var frames = 0;
        while (!effect.IsStop() && frames++ < 300)
            world.RunFrame();
        world.RunFrame();
        var stopped = Shoot(backend, "effect-stopped.png");

        Assert.True(frames < 300, "the effect stopped by nature within five seconds");
        AssertPixel(stopped, 520, 80, Background, "no sparks once stopped");
        AssertPixel(stopped, 170, 174, new Color(tinted.R * 0.5f, tinted.G, tinted.B), "the body stays");
        Assert.Empty(log.Lines(LogLevel.Warning));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    /// <summary>The demo's character, read from its content source (copied beside the player) as a bundle hands it out.</summary>
    private static SkeletonDataAsset DemoWalker()
    {
        var folder = Path.Combine(EmbeddedDemo.SourceFolder, "Assets", "Res", "Characters");
        // The query is lazy: files are read as BundleWriter.Write goes through it. Each asset is
        // named characters/ plus its file name, the form the Load call below relies on.
        var files = Directory.EnumerateFiles(folder).Select(f => new BundleInput("characters/" + Path.GetFileName(f), AssetKinds.FromPath(f), File.ReadAllBytes(f)));
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(files), "characters")!;
        return SkeletonDataAsset.Load(bundle, "characters/walker.skel.json")!;
    }
}
