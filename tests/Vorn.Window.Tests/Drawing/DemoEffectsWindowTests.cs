using System.Diagnostics;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.Player;
using Vorn.Skeleton.Engine;
using Color = Vorn.Engine.Color;

namespace Vorn.Window.Tests.Drawing;

/// <summary>
/// The embedded demo in a window, up to its game screen: the walker idling with the sparkles beside
/// it, outlined, flashed, and with the sparkles stopped by nature. The keys that do this are the
/// headless end-to-end test's; here the screenshots show what they look like.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DemoEffectsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-demo-effects-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_game_screen_shows_the_walker_idling_outlined_flashed_and_the_sparkles_stopping()
    {
        WindowCollection.RequireDisplay();
        using var demo = EmbeddedDemo.Start(Path.Combine(_dir, "persistent"))!;
        using var backend = new RaylibBackend(new RaylibWindowOptions { Width = 1280, Height = 720, TargetFps = 0, Resizable = false, Title = "Vorn demo effects test", FontCacheDirectory = Path.Combine(_dir, "font-cache") });
        using var world = new World(backend, new ManualClock(0.02), new AppSettings { StreamingAssetsPath = demo.StreamingAssets, PersistentDataPath = demo.PersistentData });
        var log = new CaptureLogSink();
        world.Log.AddSink(log);
        PlayerApp.BootGame(world, answerPopUps: true);
        RunUntil(world, () => log.Messages.Any(m => m.Text.StartsWith("[demo] effects: the walker idles", StringComparison.Ordinal)), "the walker", log);
        Run(world, 60);
        var idle = Shoot(backend, "demo-effects.png");
        Run(world, 10);
        var idleLater = Shoot(backend, "demo-effects-later.png");

        var walker = GameObject.Find("Walker")!;
        var outline = walker.GetComponent<SpineOutline>()!;
        outline.Enable();
        Run(world, 2);
        var outlined = Shoot(backend, "demo-effects-outline.png");
        outline.Disable();

        var flash = new SpineFillHelper(walker);
        flash.SetFillHelper(Color.White, 0.85f);
        Run(world, 2);
        var flashed = Shoot(backend, "demo-effects-flash.png");
        flash.SetFillHelper(Color.White, 0);

        var sparkles = GameObject.Find("Sparkles")!;
        sparkles.GetComponent<Effect>()!.StopByNature();
        RunUntil(world, () => sparkles.GetComponent<Effect>()!.IsStop(), "the sparkles' natural stop", log);
        Run(world, 2);
        var stopped = Shoot(backend, "demo-effects-stopped.png");
        Run(world, 10);
        var stoppedLater = Shoot(backend, "demo-effects-stopped-later.png");

        var yellow = outline.OulineColor;
        Assert.True(outlined.CountNear(yellow, 40) > 100 + idle.CountNear(yellow, 40), "the outline shows: " + outlined.CountNear(yellow, 40) + " vs " + idle.CountNear(yellow, 40));
        Assert.True(flashed.CountNear(Color.White, 30) > 1000 + idle.CountNear(Color.White, 30), "the flash whitens the walker");
        // Right of the walker only the sparkles move: pixels change from frame to frame until they have stopped.
        var (x, y, width, height) = (700, 300, 200, 160);
        Assert.True(idle.CountDifferent(idleLater, x, y, width, height) > 50, "the sparkles play");
        Assert.Equal(0, stopped.CountDifferent(stoppedLater, x, y, width, height));
        Assert.True(idle.DistinctColours() > 200, "the screen and the walker draw their colours");
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Exception));
    }

    private static void Run(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
            world.RunFrame();
    }

    /// <summary>Frames until the condition holds: at most 3,000 frames and 60 s of wall clock (the download runs in real time).</summary>
    private static void RunUntil(World world, Func<bool> condition, string what, CaptureLogSink log)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; !condition(); frame++)
        {
            Assert.True(frame < 3000 && clock.Elapsed < TimeSpan.FromSeconds(60), "waited in vain for " + what + "\n" + string.Join("\n", log.Messages.Select(m => m.Text)));
            world.RunFrame();
        }
    }

    private Png Shoot(RaylibBackend backend, string name) => Screenshots.Save(backend, _dir, name);
}
