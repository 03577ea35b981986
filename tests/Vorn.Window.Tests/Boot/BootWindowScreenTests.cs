/*
 * Runs the boot windows in a real raylib window and judges them by screenshots and by a synthetic
 * mouse click. Open checks for a display, creates the backend and wraps it in a BootWindow, whose
 * constructor builds the world, registers the boot package and runs frames until BootUI is
 * initialised. The tests then drive the static BootUI, let frames pass so that changes get drawn,
 * and compare pixels inside boxes computed from the UI objects. Screenshots, the font cache and
 * persistent data share one temporary folder, which is deleted after the window has closed.
 */
using System.Diagnostics;
using System.Numerics;
using Boot;
using Core;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.UI;
using Rl = Raylib_cs.Raylib;

namespace Vorn.Window.Tests.Boot;

/// <summary>The boot windows in a real window: what they draw, and a popup answering a real click.</summary>
[Collection(WindowCollection.Name)]
public sealed class BootWindowScreenTests : IDisposable
{
    /// <summary>
    /// The window size, also used as the screen's edge when the version label is checked.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-boot-window-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its BootWindow is already disposed, so the
    /// folder is deleted after the backend that used it is gone.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void MainWindowDrawsStartingInACjkFontAndTheVersion()
    {
        using var t = Open();
        RequireCjkFont(t.Backend);
        BootUI.ShowMain();
        BootUI.SetMainContent(1, "正在检查资源更新");
        BootUI.SetMainContent(3, "12.6 MB / 48.0 MB");
        BootUI.SetMainProgress(42);
        BootUI.SetMainVersionText("Android_1.2.3");
        t.Frames(3);
        var blankLine = t.Shoot("main-blank-line.png");
        BootUI.SetMainContent(2, "启动中");
        t.Frames(3);
        var shot = t.Shoot("boot-main.png");
        Keep("boot-main.png", shot.Path);

        var line = TextBox(BootUI.MainUI!.Line(2), "启动中");
        var ink = shot.Png.CountDifferent(blankLine.Png, line.X, line.Y, line.Width, line.Height);
        Assert.True(ink > 150, "content line 2 leaves ink (" + ink + " pixels changed)");
        var bright = CountBright(shot.Png, line, 170);
        Assert.True(bright > 40, "solid light strokes in the line (" + bright + " pixels)");
        // Without the text no pixel in the box is this bright, so the bright pixels counted above
        // belong to the glyph strokes and not to the background.
        Assert.Equal(0, CountBright(blankLine.Png, line, 170));
        // Compares file names without folder or extension, since the font in use may be a copy
        // whose name carries a "-face0-" suffix, which FontStem cuts off.
        Assert.Equal(t.Backend.Display.FontFiles.Cjk is { } cjk ? Path.GetFileNameWithoutExtension(cjk) : null, FontStem(t.Backend.Display.FontFileFor("启动中")));

        // Three different ideographs: a font without them draws one stand-in three times.
        var em = line.Height;
        var cells = Enumerable.Range(0, 3).Select(i => new Rect(line.X + i * em, line.Y, em, em)).ToArray();
        for (var i = 0; i < 3; i++)
        {
            // Compares the pairs 0-1, 0-2 and 1-2; more than 20 differing pixels make two glyphs
            // distinct.
            for (var j = i + 1; j < 3; j++)
                Assert.True(CellDifference(shot.Png, cells[i], cells[j]) > 20, "glyphs " + i + " and " + j + " of 启动中 look the same");
        }

        var version = BootUI.MainUI.VersionText;
        var versionBox = ScreenBox(version);
        Assert.True(versionBox.X + versionBox.Width <= Width && versionBox.Y + versionBox.Height <= Height, "the version label is on the screen");
        // Clearing the label gives a second baseline, so the difference inside its box is the ink
        // of the version text.
        BootUI.SetMainVersionText("");
        t.Frames(2);
        var noVersion = t.Shoot("main-no-version.png");
        Assert.True(shot.Png.CountDifferent(noVersion.Png, versionBox.X, versionBox.Y, versionBox.Width, versionBox.Height) > 80, "the version text leaves ink");
        Assert.True(shot.Png.DistinctColours() > 40, "a layered background, not one flat colour");
    }

    [Fact]
    public void AClickOnThePopupsRightButtonAnswersIt()
    {
        using var pointer = XTestPointer.Open(out var reason);
        if (pointer is null)
        {
            // Without a pointer, the display requirement is checked first. With a display but no
            // synthetic clicks, the test fails on CI and is skipped elsewhere, so CI cannot pass
            // by leaving the click out.
            WindowCollection.RequireDisplay();
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI=true requires synthetic clicks: " + reason);
            Assert.Skip("No synthetic clicks: " + reason);
        }
        using var t = Open();
        BootUI.ShowMain();
        BootUI.SetMainContent(2, "启动中");
        BootUI.SetMainProgress(65);
        BootUI.SetMainVersionText("Android_1.2.3");
        var answers = new List<PopupSel>();
        // The coroutine keeps running until the popup is answered, and the chosen side arrives
        // through answers.Add.
        var popup = CoroutineRunner.Instance.Run(BootUI.ShowPopUpTwoAwait("发现新版本", "[color=#e3b04b]新版本 1.2.4 · 48.0 MB[/color]\n是否立即下载更新？", "退出游戏", "立即更新", answers.Add));
        t.Frames(3);
        var shot = t.Shoot("boot-popup.png");
        Keep("boot-popup.png", shot.Path);
        Assert.True(popup.IsRunning);

        var window = Rl.GetWindowPosition();
        var button = ScreenBox(BootUI.PopUpUI!.RightButton);
        // The pointer moves in desktop coordinates while ScreenBox is relative to the window, so
        // the window's position is added; half the size aims at the button's middle.
        pointer.MoveTo((int)window.X + button.X + button.Width / 2, (int)window.Y + button.Y + button.Height / 2);
        // Pointer events arrive with a delay, so each stage waits for its effect: the mouse over
        // the button before pressing, the button pressed before releasing, the popup finished
        // before asserting. Sending them together could let the press arrive before the move has
        // been seen.
        t.FramesUntil(() => BootUI.PopUpUI.RightButton.LocalRect.Contains(MouseInRoot(t.World)));
        pointer.Press(true);
        t.FramesUntil(() => BootUI.PopUpUI.RightButton.IsPressed);
        pointer.Press(false);
        t.FramesUntil(() => !popup.IsRunning);

        Assert.Equal([PopupSel.RIGHT], answers);
        Assert.False(BootUI.PopUpUI.Component.Visible);
    }

    private static Vector2 MouseInRoot(World world) => UIRoot.For(world).ScreenToRoot(world.Input.MousePosition);

    /// <summary>
    /// Turns a name such as "abc-face0-123.ttf" into "abc"; a name without the marker only loses
    /// its extension.
    /// </summary>
    private static string? FontStem(string? file) =>
        file is null ? null : Path.GetFileNameWithoutExtension(file).Split("-face0-")[0];

    private static int CountBright(Png png, (int X, int Y, int Width, int Height) box, int threshold)
    {
        var count = 0;
        for (var y = box.Y; y < box.Y + box.Height; y++)
        {
            for (var x = box.X; x < box.X + box.Width; x++)
            {
                var p = png[x, y];
                // The darkest channel decides, so only light, nearly neutral pixels count: with a
                // threshold of 170, (200, 180, 171) counts and (255, 255, 100) does not.
                if (Math.Min(p.R, Math.Min(p.G, p.B)) > threshold)
                    count++;
            }
        }
        return count;
    }

    private static int CellDifference(Png png, Rect a, Rect b)
    {
        var count = 0;
        for (var y = 0; y < (int)a.Height; y++)
        {
            for (var x = 0; x < (int)a.Width; x++)
            {
                var p = png[(int)a.X + x, (int)a.Y + y];
                var q = png[(int)b.X + x, (int)b.Y + y];
                // Sums the differences of the three channels, so slight shading is ignored: 30 +
                // 30 + 30 does not count, 31 + 30 + 30 does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90)
                    count++;
            }
        }
        return count;
    }

    /// <summary>An object's box on the screen, in whole pixels.</summary>
    private static (int X, int Y, int Width, int Height) ScreenBox(UIObject o)
    {
        // The object must be attached to a root; the box comes from converting two opposite
        // corners, which takes in the UI's scaling.
        var root = o.Root!;
        var a = root.RootToScreen(o.LocalToRoot(Vector2.Zero));
        var b = root.RootToScreen(o.LocalToRoot(o.Size));
        return ((int)a.X, (int)a.Y, (int)(b.X - a.X), (int)(b.Y - a.Y));
    }

    /// <summary>Where a centred text of the field lands: its estimated width, one em high.</summary>
    private static (int X, int Y, int Width, int Height) TextBox(UITextField field, string text)
    {
        var root = field.Root!;
        var width = TextMetrics.EstimateWidth(text, field.FontSize);
        // Centres the text across the field but starts at its top: an estimated 72 in a field of
        // 400 starts at 164. The height is 1.2 times the font size.
        var topLeft = field.LocalToRoot(new Vector2((field.Width - width) / 2, 0));
        var a = root.RootToScreen(topLeft);
        var b = root.RootToScreen(topLeft + new Vector2(width, field.FontSize * 1.2f));
        return ((int)a.X, (int)a.Y, (int)(b.X - a.X), (int)(b.Y - a.Y));
    }

    private static void RequireCjkFont(RaylibBackend backend)
    {
        // Without a CJK font the glyph checks mean nothing, so the test is skipped on a
        // developer's machine but fails on CI.
        if (backend.Display.FontFiles.Cjk is not null)
            return;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail("CI=true requires a CJK font (Debian: fonts-wqy-microhei).");
        Assert.Skip("No CJK font file is installed (Debian: fonts-wqy-microhei).");
    }

    /// <summary>VORN_BOOT_SCREENSHOTS names a folder to keep the screenshots in (the docs' images come from there).</summary>
    private static void Keep(string name, string path)
    {
        // An unset or empty variable keeps nothing; an earlier image of the same name is
        // overwritten.
        if (Environment.GetEnvironmentVariable("VORN_BOOT_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, name), overwrite: true);
        }
    }

    private BootWindow Open()
    {
        WindowCollection.RequireDisplay();
        // The returned BootWindow takes over the backend and disposes it. The font cache lies in
        // the test's own folder, so no earlier run's cache is reused.
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = Width, Height = Height, TargetFps = 0, Title = "Vorn boot window test", FontCacheDirectory = Path.Combine(_dir, "font-cache") });
        return new BootWindow(backend, _dir);
    }

    /// <summary>A world in a raylib window with the boot windows initialised.</summary>
    private sealed class BootWindow : IDisposable
    {
        private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

        private readonly string _dir;

        public BootWindow(RaylibBackend backend, string dir)
        {
            // The backend and world must be set before FramesUntil is called below, as it runs
            // frames on that world.
            Backend = backend;
            _dir = dir;
            World = new World(backend, new ManualClock(), new AppSettings { PersistentDataPath = Path.Combine(dir, "persistent") });
            BootPackage.Register(World);
            var init = CoroutineRunner.Instance.Run(BootUI.InitAsync());
            // InitAsync only advances while frames run, so the constructor pumps them until it
            // ends or the time limit throws.
            FramesUntil(() => !init.IsRunning);
            Assert.True(BootUI.IsInitialised, "the boot windows were built");
        }

        public RaylibBackend Backend { get; }

        public World World { get; }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
                World.RunFrame();
        }

        /// <summary>Runs frames until the condition holds; the X events of a click take a moment to arrive.</summary>
        public void FramesUntil(Func<bool> condition)
        {
            var watch = Stopwatch.StartNew();
            // The condition is tested first, so one that already holds runs no frame; the limit of
            // 10 seconds turns a hang into a TimeoutException.
            while (!condition())
            {
                if (watch.Elapsed > Bound)
                    throw new TimeoutException("The window did not get there within " + Bound.TotalSeconds + " s.");
                World.RunFrame();
                Thread.Sleep(5);
            }
        }

        public (string Path, Png Png) Shoot(string name)
        {
            var path = System.IO.Path.Combine(_dir, name);
            Assert.True(Backend.Display.SaveScreenshot(path));
            return (path, Png.Load(path));
        }

        public void Dispose()
        {
            // The world was built on the backend, so it is disposed first, while the backend still
            // exists.
            World.Dispose();
            Backend.Dispose();
        }
    }
}
