/*
 * Checks the boot package's main window and popup on a test host: their named children, the
 * popup's one-button and two-button pages, clicks, and layout after a resize. The constructor adds
 * the boot package and sets the root's scaling, and Window then builds each window under that
 * root. Tests queue input or change state, step the host where a frame is needed, and look at the
 * objects or the drawn frame. xUnit makes a new instance for each test, so each has its own host,
 * released in Dispose.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI.Tests;

/// <summary>The boot windows' shape as a package describes it, set up the way the boot code does.</summary>
public sealed class BootWindowTests : IDisposable
{
    private readonly UITestHost _t = new();
    private readonly UIRoot _root;

    public BootWindowTests()
    {
        _t.AddBoot();
        _root = UIRoot.Instance;
        // Matching by width keeps the root 2340 units wide on any screen, while its height follows
        // the screen's shape.
        _root.SetContentScaleFactor(2340, 1080, ScreenMatchMode.MatchWidth);
    }

    public void Dispose() => _t.Dispose();

    private UIComponent Window(string url)
    {
        var window = _root.AddChild(UIPackage.CreateObjectFromURL(url)!.AsComponent!);
        window.MakeFullScreen();
        // MakeFullScreen sizes the window once; the relation makes it follow later changes of the
        // root's size, which the resize test relies on.
        window.AddRelation(_root, RelationType.Size);
        window.Center();
        return window;
    }

    /// <summary>
    /// Mouse input is in screen pixels, while an object's size is in its own units, so the middle
    /// point goes from local to root to screen.
    /// </summary>
    private Vector2 ScreenCentreOf(UIObject o) => _root.RootToScreen(o.LocalToRoot(o.Size / 2));

    [Fact]
    public void MainWindowHasItsLinesBarAndVersion()
    {
        var main = Window("ui://Boot/WinBootMain");

        foreach (var i in new[] { 1, 2, 3 })
            Assert.NotNull(main.GetChild("txt_content" + i)!.AsTextField);
        var bar = main.GetChild("prog_process")!.AsProgressBar!;
        Assert.Equal((0, 100), (bar.Min, bar.Max));
        Assert.NotNull(main.GetChild("txt_version")!.AsTextField);
        // There are exactly three numbered content lines; a fourth name finds nothing and gives
        // null.
        Assert.Null(main.GetChild("txt_content4"));
        Assert.Equal(_root.Size, main.Size);
    }

    [Fact]
    public void PopupHasItsPartsAndThePageSingleHidesTheLeftButton()
    {
        var popup = Window("ui://Boot/WinBootPopUp");
        var control = popup.GetController("control_type")!;
        var left = popup.GetChild("btn_left")!.AsButton!;
        var right = popup.GetChild("btn_right")!.AsButton!;
        Assert.NotNull(popup.GetChild("txt_title")!.AsTextField);
        Assert.NotNull(popup.GetChild("rtxt_desc")!.AsRichTextField);

        Assert.Equal("double", control.SelectedPage);
        Assert.True(left.IsShownOnRoot);

        control.SelectedPage = "single";
        // Draws a frame with the new page, so that LastFrame below does not show the old one.
        _t.Host.Step();

        Assert.False(left.IsShownOnRoot);
        // The page hides the button without touching its own Visible flag, so code that asks
        // whether it can be seen has to use IsShownOnRoot.
        Assert.True(left.Visible);
        Assert.True(right.IsShownOnRoot);
        var texts = _t.Host.Backend.Display.LastFrame!.Texts.ToList();
        Assert.DoesNotContain("取消", texts);
        Assert.Contains("确定", texts);

        // Selecting by index works as well as by name, and the button counts as shown at once,
        // without another step.
        control.SelectedIndex = 1;
        Assert.True(left.IsShownOnRoot);
    }

    [Fact]
    public void AClickThroughTheInputQueueRunsOnlyTheLastHandlerSet()
    {
        var popup = Window("ui://Boot/WinBootPopUp");
        var right = popup.GetChild("btn_right")!.AsButton!;
        var calls = new List<string>();
        right.OnClick.Set(() => calls.Add("first"));
        // Set replaces the earlier handler instead of adding to it, so the click must record
        // "second" alone.
        right.OnClick.Set(() => calls.Add("second"));
        _t.Host.Step();

        var at = ScreenCentreOf(right);
        _t.Click(at.X, at.Y);

        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void ClicksOnHiddenButtonsOrBesideButtonsDoNothing()
    {
        var popup = Window("ui://Boot/WinBootPopUp");
        var left = popup.GetChild("btn_left")!.AsButton!;
        var right = popup.GetChild("btn_right")!.AsButton!;
        var calls = new List<string>();
        left.OnClick.Set(() => calls.Add("left"));
        right.OnClick.Set(() => calls.Add("right"));
        popup.GetController("control_type")!.SelectedPage = "single";
        _t.Host.Step();

        var leftAt = ScreenCentreOf(left);
        _t.Click(leftAt.X, leftAt.Y);
        _t.Click(5, 5);
        Assert.Empty(calls);

        // The same point now hits the button. This proves that the earlier click was ignored
        // because the button was hidden, not because it was aimed wrongly.
        popup.GetController("control_type")!.SelectedPage = "double";
        _t.Click(leftAt.X, leftAt.Y);
        Assert.Equal(["left"], calls);
    }

    [Fact]
    public void PressOnOneButtonAndReleaseElsewhereIsNoClick()
    {
        var popup = Window("ui://Boot/WinBootPopUp");
        var right = popup.GetChild("btn_right")!.AsButton!;
        var clicks = 0;
        right.OnClick.Set(() => clicks++);
        _t.Host.Step();
        var at = ScreenCentreOf(right);

        // Press and release are queued in separate steps, so the pressed state can be seen between
        // them. The release at (2, 2) is off the button, which must clear that state without a
        // click.
        _t.Host.Backend.Input.Queue(i =>
        {
            i.MousePosition = at;
            i.SetButton(MouseButton.Left, true);
        });
        _t.Host.Step();
        Assert.True(right.IsPressed);
        _t.Host.Backend.Input.Queue(i =>
        {
            i.MousePosition = new Vector2(2, 2);
            i.SetButton(MouseButton.Left, false);
        });
        _t.Host.Step();

        Assert.Equal(0, clicks);
        Assert.False(right.IsPressed);
    }

    [Fact]
    public void FullScreenWindowsFollowTheWindowSize()
    {
        var popup = Window("ui://Boot/WinBootPopUp");
        var panel = new UIComponent { Name = "centred" };
        panel.SetSize(1000, 500);
        _root.AddChild(panel);
        // With keepCentred the panel is placed again when the root changes size, but its own size
        // stays.
        panel.Center(keepCentred: true);

        _t.Host.Backend.Display.ScreenSize = (1600, 700);
        _t.Host.Step();

        // The scale is 1600 / 2340, so a 700-pixel height becomes 700 * 2340 / 1600 = 1023.75
        // units.
        var rootSize = new Vector2(2340, 700 * 2340f / 1600);
        Close.Equal(rootSize, _root.Size);
        Close.Equal(rootSize, popup.Size);
        Close.Equal(Vector2.Zero, popup.TopLeft);
        // Half the space left over on each axis: (2340 - 1000) / 2 = 670 and (1023.75 - 500) / 2 =
        // 261.875.
        Close.Equal(new Vector2(670, (rootSize.Y - 500) / 2), panel.TopLeft);
        Close.Equal(new Vector2(1000, 500), panel.Size);
    }
}
