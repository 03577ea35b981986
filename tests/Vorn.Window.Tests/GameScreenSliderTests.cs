using System.Diagnostics;
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.Player;
using Vorn.UI;

namespace Vorn.Window.Tests;

/// <summary>The demo's game screen in a real window, booted as the player boots it: its ambience slider.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameScreenSliderTests : IDisposable
{
    private static readonly TimeSpan BootLimit = TimeSpan.FromSeconds(90);

    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-slider-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheAmbienceSliderDrawsItsFillUpToTheGripAndTheTrackBeyond()
    {
        WindowCollection.RequireDisplay();
        using var demo = EmbeddedDemo.Start(Path.Combine(_dir, "persistent"), Path.Combine(_dir, "cache"))!;
        using var backend = new RaylibBackend(new RaylibWindowOptions { Width = 1280, Height = 720, TargetFps = 0, Title = "Vorn slider test", FontCacheDirectory = Path.Combine(_dir, "font-cache") });
        using var world = new World(backend, new ManualClock(), new AppSettings { StreamingAssetsPath = demo.StreamingAssets, PersistentDataPath = demo.PersistentData });
        var log = new CaptureLogSink();
        world.Log.AddSink(log);
        PlayerApp.BootGame(world, answerPopUps: true);
        var watch = Stopwatch.StartNew();
        while (!log.Contains("[demo] game screen shown"))
        {
            Assert.True(watch.Elapsed < BootLimit, "the game screen within " + BootLimit.TotalSeconds + " s; last lines: " + string.Join(" | ", log.Messages.TakeLast(5).Select(m => m.Text)));
            world.RunFrame();
            Thread.Sleep(1);
        }
        for (var i = 0; i < 10; i++)
            world.RunFrame();
        var root = UIRoot.For(world);
        var screen = root.GetChild("MainScreen")!.AsComponent!;
        var slider = screen.GetChild("sld_ambience")!.AsSlider!;
        // Five steps down from 80, as the Down key would: the script's handler writes the label.
        Assert.True(slider.StepBy(-5));
        Assert.Equal("环境音 30", screen.GetChild("txt_ambience")!.AsTextField!.Text);
        for (var i = 0; i < 3; i++)
            world.RunFrame();
        var path = Path.Combine(_dir, "game-slider.png");
        Assert.True(backend.Display.SaveScreenshot(path));
        if (Environment.GetEnvironmentVariable("VORN_BOOT_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, "demo-game.png"), overwrite: true);
        }
        var png = Png.Load(path);

        // The grip (30 of 490 units) is centred at 15 + 0.3 × 460 = 153 units from the track's left end.
        Vector2 Pixel(float along) => root.RootToScreen(slider.LocalToRoot(new Vector2(along, slider.Height / 2)));
        AssertNear(png, Pixel(153), slider.GripColor);
        AssertNear(png, Pixel(70), slider.FillColor);
        Assert.False(IsNear(png[(int)Pixel(400).X, (int)Pixel(400).Y], slider.FillColor), "beyond the grip the track is not filled");
        Assert.False(IsNear(png[(int)Pixel(400).X, (int)Pixel(400).Y], slider.GripColor), "beyond the grip the track is not the grip");
        // The track is a band a third of the slider's height: above it the screen's own background shows.
        var above = root.RootToScreen(slider.LocalToRoot(new Vector2(70, 4)));
        Assert.False(IsNear(png[(int)above.X, (int)above.Y], slider.FillColor), "the fill stays inside the track's band");
    }

    private static void AssertNear(Png png, Vector2 point, Color expected)
    {
        var p = png[(int)point.X, (int)point.Y];
        Assert.True(IsNear(p, expected), "pixel at " + point + " is " + p + ", expected near " + expected);
    }

    private static bool IsNear((byte R, byte G, byte B, byte A) p, Color c) =>
        Math.Abs(p.R - c.R * 255) <= 12 && Math.Abs(p.G - c.G * 255) <= 12 && Math.Abs(p.B - c.B * 255) <= 12;
}
