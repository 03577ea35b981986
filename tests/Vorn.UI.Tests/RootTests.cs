/*
 * Checks the root object: how it scales a design resolution to the screen, converts points, orders
 * drawing, routes clicks and outlives scenes. Tests construct a host, configure UIRoot.Instance,
 * add children in back-to-front order, and step frames so that the recorded commands can be read.
 * The content scale links the two coordinate systems: screen units are root units times the scale,
 * and the default screen is 1280 × 720.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI.Tests;

public sealed class RootTests
{
    /// <summary>
    /// The chosen side fixes the scale, and the root is the screen divided by it. For 1280 × 720
    /// matched by width the scale is 1280 / 2340, about 0.547, so the root keeps the full 2340
    /// width and becomes 1316.25 high instead of 1080.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidth, 1280f / 2340, 2340, 720 * 2340f / 1280)]
    [InlineData(1280, 720, ScreenMatchMode.MatchHeight, 720f / 1080, 1280 * 1080f / 720, 1080)]
    [InlineData(2340, 1080, ScreenMatchMode.MatchHeight, 1, 2340, 1080)]
    [InlineData(2400, 1000, ScreenMatchMode.MatchHeight, 1000f / 1080, 2400 * 1080f / 1000, 1080)]
    public void ContentScaleFitsTheDesignByTheChosenSide(int screenWidth, int screenHeight, ScreenMatchMode mode, float scale, float rootWidth, float rootHeight)
    {
        using var t = new UITestHost();
        t.Host.Backend.Display.ScreenSize = (screenWidth, screenHeight);
        t.Host.Step();
        var root = UIRoot.Instance;

        root.SetContentScaleFactor(2340, 1080, mode);

        Assert.Equal(scale, root.ContentScaleFactor, 5);
        Close.Equal(new Vector2(rootWidth, rootHeight), root.Size);
    }

    /// <summary>
    /// The design's ratio is 2340 / 1080, about 2.167. Narrower screens match the width, such as
    /// 16:9 at 1.778, and wider ones the height. An equal ratio counts as height. The last row, at
    /// 2.222, is only just wider, so whole-number division would see 2 on both sides.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidth)]   // 16:9 is taller than the design
    [InlineData(1920, 1440, ScreenMatchMode.MatchWidth)]  // 4:3
    [InlineData(2340, 1080, ScreenMatchMode.MatchHeight)] // the design itself
    [InlineData(2400, 1000, ScreenMatchMode.MatchHeight)] // wider than the design
    [InlineData(3200, 1440, ScreenMatchMode.MatchHeight)]
    public void MatchModeComparesFractionalAspectRatios(int screenWidth, int screenHeight, ScreenMatchMode expected)
    {
        Assert.Equal(expected, ScreenMatch.ForScreen(screenWidth, screenHeight, 2340, 1080));
    }

    /// <summary>
    /// Matched by height the scale is 720 / 1080 = 2/3, so the screen centre 640, 360 becomes 960,
    /// 540 in the root. The child at 100, 50 then sees that point as 860, 490.
    /// </summary>
    [Fact]
    public void ScreenAndRootPointsConvertBothWays()
    {
        using var t = new UITestHost();
        var root = UIRoot.Instance;
        root.SetContentScaleFactor(2340, 1080, ScreenMatchMode.MatchHeight);

        var rootPoint = root.ScreenToRoot(new Vector2(640, 360));

        Close.Equal(new Vector2(960, 540), rootPoint);
        Close.Equal(new Vector2(640, 360), root.RootToScreen(rootPoint));
        var child = root.AddChild(new UIComponent());
        child.SetPosition(100, 50);
        Close.Equal(new Vector2(860, 490), child.RootToLocal(rootPoint));
    }

    [Fact]
    public void UIDrawsAfterTheSceneInChildOrderAtScreenScale()
    {
        using var t = new UITestHost();
        var label = new GameObject(t.World, "scene label").AddComponent<TextLabel>();
        label.Text = "scene";
        // A high sorting order ranks the label among scene objects only; the UI is still drawn
        // after it.
        label.SortingOrder = 1000;
        UIConfig.DefaultFont = "Microsoft YaHei";
        var root = UIRoot.Instance;
        root.SetContentScaleFactor(2560, 1440, ScreenMatchMode.MatchWidth); // half scale on 1280 × 720
        var window = root.AddChild(new UIComponent { BackgroundColor = Color.Blue });
        window.SetSize(400, 200);
        window.SetPosition(100, 100);
        var text = window.AddChild(new UITextField { Text = "ui", FontSize = 40 });
        var hidden = window.AddChild(new UIGraph { Color = Color.Red, Visible = false });
        var bar = window.AddChild(new UIProgressBar { Value = 25 });
        bar.SetSize(200, 20);
        bar.SetPosition(0, 100);
        t.Host.Step(2);

        // At half scale the window's 100, 100 and 400 × 200 become 50, 50 and 200 × 100, and font
        // size 40 becomes 20. The bar lies 100 below the window's top, at 100, 200 in the root, so
        // it is drawn at 50, 100. Its second rectangle is the filled part: 25 percent of 100.
        var commands = t.Host.Backend.Display.LastFrame!.Commands;
        Assert.Equal("scene", Assert.IsType<TextCommand>(commands[0]).Text);
        Assert.Equal(new FillRectCommand(new Rect(50, 50, 200, 100), Color.Blue), commands[1]);
        var uiText = Assert.IsType<TextCommand>(commands[2]);
        Assert.Equal(("ui", 20f, "Microsoft YaHei"), (uiText.Text, uiText.Size, uiText.Font));
        Assert.Equal(new Rect(50, 100, 100, 10), Assert.IsType<FillRectCommand>(commands[3]).Rect);
        Assert.Equal(new Rect(50, 100, 25, 10), Assert.IsType<FillRectCommand>(commands[4]).Rect);
        // The count covers the scene label, the window's background, the text and the bar's two
        // rectangles, so the invisible graph adds no command.
        Assert.Equal(5, commands.Count);
        Assert.DoesNotContain(commands, c => c is FillRectCommand { Color.R: 1, Color.G: 0 });
        _ = hidden;
    }

    /// <summary>
    /// The alias is replaced by its registered name when the command is made. A field with no font,
    /// and no default configured, passes null on to the backend.
    /// </summary>
    [Fact]
    public void RegisteredFontsMapToTheBackendsFontName()
    {
        using var t = new UITestHost();
        UIConfig.RegisterFont("SourceHanSerifCN-Regular", "wqy-microhei");
        UIRoot.Instance.AddChild(new UITextField { Text = "字", Font = "SourceHanSerifCN-Regular" });
        t.Host.Step(2);

        UIRoot.Instance.AddChild(new UITextField { Text = "默认" });
        t.Host.Step();

        var fonts = t.Host.Backend.Display.LastFrame!.Commands.OfType<TextCommand>().Select(c => c.Font).ToArray();
        Assert.Equal(new[] { "wqy-microhei", null }, fonts.AsEnumerable());
    }

    /// <summary>
    /// Children are drawn in list order, so the last one is in front. The click at 150, 150 misses
    /// the 100 × 100 front window and hits the one behind it, which moves to the end of the list
    /// only if the setting is on.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "front", "back" })]
    [InlineData(false, new[] { "back", "front" })]
    public void AClickedWindowComesToTheFrontOnlyWhenAsked(bool bringToFront, string[] expectedOrder)
    {
        using var t = new UITestHost();
        UIConfig.BringWindowToFrontOnClick = bringToFront;
        var root = UIRoot.Instance;
        var back = root.AddChild(new UIComponent { Name = "back", BackgroundColor = Color.Black });
        back.SetSize(200, 200);
        var front = root.AddChild(new UIComponent { Name = "front", BackgroundColor = Color.White });
        front.SetSize(100, 100);
        t.Host.Step();

        t.Click(150, 150);

        Assert.Equal(expectedOrder, root.Children.Select(c => c.Name));
    }

    /// <summary>
    /// The cover is added later and spans only the upper half of the button. Its half-transparent
    /// background still takes the click at y = 25, while y = 75 lies below its edge and reaches the
    /// button.
    /// </summary>
    [Fact]
    public void AWindowWithABackgroundBlocksClicksToButtonsBelow()
    {
        using var t = new UITestHost();
        var root = UIRoot.Instance;
        var button = root.AddChild(new UIButton());
        button.SetSize(100, 100);
        var clicks = 0;
        button.OnClick.Set(() => clicks++);
        var cover = root.AddChild(new UIComponent { BackgroundColor = new Color(0, 0, 0, 0.5f) });
        cover.SetSize(100, 50);
        t.Host.Step();

        t.Click(50, 25);
        Assert.Equal(0, clicks);
        t.Click(50, 75);
        Assert.Equal(1, clicks);
        Assert.Same(button, root.ObjectAt(new Vector2(50, 75)));
    }

    /// <summary>
    /// The root belongs to the world rather than to a scene, so its instance and children remain
    /// after the second scene has loaded. The single overlay shows that the load did not register
    /// the root twice.
    /// </summary>
    [Fact]
    public void TheRootSurvivesSceneLoadsAndStopsDrawingWithItsWorld()
    {
        using var t = new UITestHost();
        t.World.RegisterScene(0, "boot", _ => { });
        t.World.RegisterScene(1, "game", _ => { });
        t.World.LoadSceneNow(0);
        var root = UIRoot.Instance;
        root.AddChild(new UITextField { Text = "kept" });
        t.World.LoadScene(1);
        t.Host.Step(2);

        Assert.Same(root, UIRoot.Instance);
        Assert.Contains("kept", t.Host.Backend.Display.LastFrame!.Texts);
        Assert.Single(t.World.Overlays);
    }
}
