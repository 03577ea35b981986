using System.Diagnostics;
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.Player;
using Vorn.UI;
using Vorn.Window.Tests.Boot;
using Rl = Raylib_cs.Raylib;

namespace Vorn.Window.Tests;

/// <summary>The demo's game screen in a real window, booted once as the player boots it: its ambience slider.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameScreenSliderTests(GameScreenSliderTests.GameScreen screen) : IClassFixture<GameScreenSliderTests.GameScreen>
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    [Fact]
    public void TheAmbienceSliderDrawsItsFillUpToTheGripAndTheTrackBeyond()
    {
        var t = screen.Booted();
        // Five steps down from 80, as the Down key would: the script's handler writes the label.
        t.Slider.Value = 80;
        Assert.True(t.Slider.StepBy(-5));
        Assert.Equal("环境音 30", t.Label.Text);
        t.Frames(3);
        var path = Path.Combine(t.Folder, "game-slider.png");
        Assert.True(t.Backend.Display.SaveScreenshot(path));
        if (Environment.GetEnvironmentVariable("VORN_BOOT_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, "demo-game.png"), overwrite: true);
        }
        var png = Png.Load(path);

        // The grip (30 of 490 units) is centred at 15 + 0.3 × 460 = 153 units from the track's left end.
        var slider = t.Slider;
        Assert.True(IsNear(png, t.Pixel(153), slider.GripColor), "the grip where the value puts it");
        Assert.True(IsNear(png, t.Pixel(70), slider.FillColor), "the fill before the grip");
        Assert.False(IsNear(png, t.Pixel(400), slider.FillColor), "beyond the grip the track is not filled");
        Assert.False(IsNear(png, t.Pixel(400), slider.GripColor), "beyond the grip the track is not the grip");
        // The track is a band a third of the slider's height: above it the screen's own background shows.
        Assert.False(IsNear(png, t.Pixel(70, 4), slider.FillColor), "the fill stays inside the track's band");
    }

    [Fact]
    public void ARealPressOnTheTrackAndADragSetTheAmbience()
    {
        using var pointer = XTestPointer.Open(out var reason);
        if (pointer is null)
        {
            WindowCollection.RequireDisplay();
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI=true requires synthetic clicks: " + reason);
            Assert.Skip("No synthetic clicks: " + reason);
        }
        var t = screen.Booted();
        var window = Rl.GetWindowPosition();
        void MoveTo(Vector2 p) => pointer.MoveTo((int)(window.X + p.X), (int)(window.Y + p.Y));

        // A volume v sits 15 + 4.6 v units from the track's left end.
        MoveTo(t.Pixel(15 + 4.6f * 40));
        t.FramesUntil(() => t.Slider.LocalRect.Contains(t.Slider.Parent!.RootToLocal(UIRoot.For(t.World).ScreenToRoot(t.World.Input.MousePosition))));
        pointer.Press(true);
        t.FramesUntil(() => t.Slider.IsDragging);
        MoveTo(t.Pixel(15 + 4.6f * 25));
        t.FramesUntil(() => t.Slider.Value < 30);
        pointer.Press(false);
        t.FramesUntil(() => !t.Slider.IsDragging);

        // Whole pixels of a 0.547 scale: within one unit of the volume aimed at.
        Assert.InRange(t.Slider.Value, 24, 26);
        Assert.Equal("环境音 " + t.Slider.Value, t.Label.Text);
        Assert.Contains("[demo] sound: ambience volume " + t.Slider.Value, t.Log.Lines(LogLevel.Info));
    }

    private static bool IsNear(Png png, Vector2 point, Color c)
    {
        var p = png[(int)point.X, (int)point.Y];
        return Math.Abs(p.R - c.R * 255) <= 12 && Math.Abs(p.G - c.G * 255) <= 12 && Math.Abs(p.B - c.B * 255) <= 12;
    }

    /// <summary>The embedded demo booted in a window to its game screen, the popup answered; booted by the first test that asks.</summary>
    public sealed class GameScreen : IDisposable
    {
        private EmbeddedDemo? _demo;
        private RaylibBackend? _backend;
        private World? _world;

        public string Folder { get; } = Directory.CreateTempSubdirectory("vorn-slider-window-").FullName;

        public RaylibBackend Backend => _backend!;

        public World World => _world!;

        public CaptureLogSink Log { get; } = new();

        public UISlider Slider => Screen.GetChild("sld_ambience")!.AsSlider!;

        public UITextField Label => Screen.GetChild("txt_ambience")!.AsTextField!;

        private UIComponent Screen => UIRoot.For(World).GetChild("MainScreen")!.AsComponent!;

        public GameScreen Booted()
        {
            WindowCollection.RequireDisplay();
            if (_world is not null)
                return this;
            _demo = EmbeddedDemo.Start(Path.Combine(Folder, "persistent"), Path.Combine(Folder, "cache"))!;
            _backend = new RaylibBackend(new RaylibWindowOptions { Width = 1280, Height = 720, TargetFps = 0, Title = "Vorn slider test", FontCacheDirectory = Path.Combine(Folder, "font-cache") });
            _world = new World(_backend, new ManualClock(), new AppSettings { StreamingAssetsPath = _demo.StreamingAssets, PersistentDataPath = _demo.PersistentData });
            _world.Log.AddSink(Log);
            PlayerApp.BootGame(_world, answerPopUps: true);
            FramesUntil(() => Log.Contains("[demo] sound: ambience at volume"));
            Frames(3);
            return this;
        }

        /// <summary>A point of the slider, along its track from the left end and down from its top (default: the middle), in window pixels.</summary>
        public Vector2 Pixel(float along, float? down = null) =>
            UIRoot.For(World).RootToScreen(Slider.LocalToRoot(new Vector2(along, down ?? Slider.Height / 2)));

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
                World.RunFrame();
        }

        /// <summary>Runs frames until the condition holds; the download, the popup's answer and the X events take real time.</summary>
        public void FramesUntil(Func<bool> condition)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > Bound)
                    throw new TimeoutException("Not there within " + Bound.TotalSeconds + " s; last lines: " + string.Join(" | ", Log.Messages.TakeLast(5).Select(m => m.Text)));
                World.RunFrame();
                Thread.Sleep(2);
            }
        }

        public void Dispose()
        {
            _world?.Dispose();
            _backend?.Dispose();
            _demo?.Dispose();
            Directory.Delete(Folder, recursive: true);
        }
    }
}
