/*
 * Exercises the raylib window backend end to end by drawing frames, saving them as PNG screenshots
 * and checking the pixels read back. Each test first calls RequireDisplay, which ends the test
 * when no display opens, and then opens a 640x360 window. Frames reach the window by one of three
 * routes: a World running a scene, a DrawList presented directly, or the whole player run through
 * PlayerApp.Run. Screenshots, the font cache and the player's data go under a temporary directory
 * that is deleted after the test.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.Player;

namespace Vorn.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests don't share files or a font
    /// cache.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A null list leaves the choice of font directories to the backend; a non-null list is passed
    /// on as it is.
    /// </summary>
    private RaylibBackend OpenWindow(IReadOnlyList<string>? fontDirectories = null) =>
        new(new RaylibWindowOptions { Width = 640, Height = 360, TargetFps = 0, Title = "Vorn window test", FontDirectories = fontDirectories, FontCacheDirectory = Path.Combine(_dir, "font-cache") });

    [Fact]
    public void PlaceholderSceneScreenshotShowsItsTexts()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        // Declared after the backend, so it is disposed first, while the window is still open.
        using var world = new World(backend, new ManualClock());
        PlaceholderScene.Register(world);
        world.LoadSceneNow(PlaceholderScene.BuildIndex);
        // At least one frame must have been presented, or SaveScreenshot returns false.
        for (var i = 0; i < 3; i++)
            world.RunFrame();

        var path = Path.Combine(_dir, "placeholder.png");
        Assert.True(backend.Display.SaveScreenshot(path));
        var shot = Png.Load(path);

        Assert.Equal((640, 360), (shot.Width, shot.Height));
        Assert.Equal(255, shot[0, 0].A);
        // Half of 640 x 360 is 115,200 pixels.
        Assert.True(shot.CountNear(PlaceholderScene.Background, 2) > shot.Width * shot.Height / 2, "the background fills most of the frame");
        Assert.True(shot.CountNear(PlaceholderScene.TitleColor) > 400, "the title's pixels are there");
        Assert.True(shot.CountNear(PlaceholderScene.SubtitleColor) > 50, "the subtitle's pixels are there");
        Assert.True(shot.CountNear(PlaceholderScene.AccentColor, 2) > 1000, "the accent bar is there");
        Assert.True(shot.DistinctColours() > 20, "anti-aliased text gives many shades");
    }

    [Fact]
    public void ChineseTextDrawsInACjkFont()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        if (backend.Display.FontFiles.Cjk is null)
        {
            // Same rule as RequireDisplay: on CI a missing font fails the test, and Assert.Fail
            // throws, so the skip below is reached only elsewhere.
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI=true requires a CJK font (Debian: fonts-wqy-microhei).");
            Assert.Skip("No CJK font file is installed (Debian: fonts-wqy-microhei).");
        }
        const string text = "启动中";
        var file = backend.Display.FontFileFor(text);
        Assert.NotNull(file);
        Assert.Equal(".ttf", Path.GetExtension(file), ignoreCase: true);
        Assert.True(File.Exists(file));

        // One glyph at a time first, so each new one makes the font reload with a larger glyph set.
        // A font without these glyphs draws one and the same stand-in (a '?' or a box) for each.
        var glyphs = text.Select((c, i) => Shoot(backend, c.ToString(), "glyph" + i + ".png")).ToArray();
        for (var i = 0; i < glyphs.Length; i++)
        {
            for (var j = i + 1; j < glyphs.Length; j++)
                Assert.True(glyphs[i].CountDifferent(glyphs[j], 40, 40, 120, 120) > 300, "glyphs " + text[i] + " and " + text[j] + " look the same");
        }

        var withText = Shoot(backend, text, "cjk.png");
        var blank = Shoot(backend, "", "blank.png");
        Assert.True(withText.CountDifferent(blank, 40, 40, 400, 120) > 800, "the glyphs leave ink");
        Assert.True(withText.CountNear(Vorn.Engine.Color.White, 10) > 300, "solid glyph strokes");
        // Both shots begin with the same character at the same position, so this strip must match
        // exactly, even though the font's glyph set has grown since the first shot.
        Assert.Equal(0, withText.CountDifferent(glyphs[0], 40, 40, 60, 120));
    }

    [Fact]
    public void WithoutFontFilesTextUsesTheBuiltInFontAndWarnsOnce()
    {
        WindowCollection.RequireDisplay();
        // This directory is never created, so the search finds no font files.
        using var backend = OpenWindow([Path.Combine(_dir, "no-fonts-here")]);
        using var world = new World(backend, new ManualClock());
        var log = new CaptureLogSink();
        // Attached before any text is drawn, so that a warning raised by the first draw is
        // captured.
        world.Log.AddSink(log);
        Assert.Null(backend.Display.FontFileFor("Vorn"));

        var first = Shoot(backend, "Vorn", "builtin-1.png");
        var blank = Shoot(backend, "", "builtin-blank.png");
        Shoot(backend, "Another line", "builtin-2.png");

        Assert.True(first.CountDifferent(blank, 40, 40, 400, 120) > 100, "the built-in font draws");
        // Two different texts have been drawn by now, so a warning per draw or per text would make
        // Single fail.
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains("No font file found", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void ScreenshotBeforeAnyFrameIsRefused()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        var path = Path.Combine(_dir, "none.png");
        Assert.False(backend.Display.SaveScreenshot(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void ScreenshotWithoutPngExtensionIsStillAPngAtThatPath()
    {
        WindowCollection.RequireDisplay();
        using var backend = OpenWindow();
        var frame = new DrawList(640, 360, Vorn.Engine.Color.Blue);
        frame.FillRect(new Rect(10, 10, 100, 50), Vorn.Engine.Color.Red);
        backend.Display.Present(frame);
        var path = Path.Combine(_dir, "sub", "shot");
        // The "sub" directory doesn't exist yet, so saving has to create it.
        Assert.True(backend.Display.SaveScreenshot(path));
        var shot = Png.Load(path);
        // (20, 20) lies inside the red rectangle and (200, 200) outside it, on the blue
        // background.
        Assert.Equal((255, 0, 0, 255), shot[20, 20]);
        Assert.Equal((0, 0, 255, 255), shot[200, 200]);
        // The exact list also rules out a leftover "shot.png" or temporary file beside the
        // screenshot.
        Assert.Equal(["shot"], Directory.GetFiles(Path.Combine(_dir, "sub")).Select(Path.GetFileName));
    }

    // The logo colour of the built-in boot window.
    private static readonly Vorn.Engine.Color BootLogoColour = Vorn.Engine.Color.FromBytes(0xf4, 0xe7, 0xc5);

    [Fact]
    public void PlayerInAWindowSavesTheScreenshotAndEndsWithZero()
    {
        WindowCollection.RequireDisplay();
        var path = Path.Combine(_dir, "player.png");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PlayerApp.Run(["--frames", "5", "--screenshot", path, "--fixed-dt", "0.0166667", "--persistent-data", _dir], output, error);
        Assert.True(code == 0, "exit " + code + ": " + error);
        // With no content given the player boots the embedded demo: the boot window's logo is up by frame 5.
        var shot = Png.Load(path);
        Assert.True(shot.CountNear(BootLogoColour) > 400);
        Assert.Contains("Scene 0 loaded.", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("Screenshot of frame 5 saved", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Presents one frame without a World and reads it back. Text always starts from the same
    /// position and size on black, so two shots can be compared pixel by pixel; an empty text gives
    /// the plain background as a baseline.
    /// </summary>
    private Png Shoot(RaylibBackend backend, string text, string name)
    {
        var frame = new DrawList(640, 360, Vorn.Engine.Color.Black);
        if (text.Length > 0)
            frame.Text(text, new Vector2(60, 60), 64, Vorn.Engine.Color.White);
        backend.Display.Present(frame);
        var path = Path.Combine(_dir, name);
        Assert.True(backend.Display.SaveScreenshot(path));
        return Png.Load(path);
    }
}
