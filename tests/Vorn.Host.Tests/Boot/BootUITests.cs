/*
 * Drives the static BootUI in a headless world and checks the boot windows, the progress bar and
 * the popups. Most tests run Init first, act through BootUI, step frames by hand and then read the
 * windows through BootHost.Main and BootHost.PopUp. xUnit creates a new instance of the class for
 * each test case, so each begins with its own world in which BootUI is not yet initialised. Tests
 * that need another screen size, or a world without the boot package, create a further host of
 * their own.
 */
using Boot;
using Vorn.Engine;
using Vorn.UI;
using Xunit;

namespace Vorn.Host.Tests.Boot;

public sealed class BootUITests : IDisposable
{
    private readonly BootHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void InitRunsTheSafeAreaRequestFirstThenBuildsBothWindowsHidden()
    {
        var init = BootHost.Run(BootUI.InitAsync());

        // Run advances a routine to its first wait before it returns, so the state between the
        // safe-area request and the building of the windows can be checked here without a frame
        // passing.
        Assert.True(init.IsRunning, "the safe-area request waits a frame before the windows are built");
        Assert.False(BootUI.IsInitialised);
        Assert.False(_t.World.App.MultiTouchEnabled);
        _t.Host.RunUntil(() => !init.IsRunning, maxFrames: 10);

        // The lines are checked by position, so an info line logged ahead of them would break the
        // test.
        var info = _t.Host.Log.Lines(LogLevel.Info);
        Assert.Equal("Local Dir " + BootHost.PersistentPath, info[0]);
        Assert.StartsWith("Screen 2340 x 1080 pixels", info[1], StringComparison.Ordinal);
        Assert.StartsWith("Safe area ", info[2], StringComparison.Ordinal);
        Assert.True(BootUI.IsInitialised);
        Assert.Equal("Microsoft YaHei", UIConfig.DefaultFont);
        Assert.False(UIConfig.BringWindowToFrontOnClick);
        Assert.All(BootUI.NamedFonts, name => Assert.Equal(name, UIConfig.Current.ResolveFont(name)));
        Assert.True(UIConfig.Current.HasFont("SourceHanSerifCN-SemiBold") && UIConfig.Current.HasFont("SourceHanSerifCN-Regular"));

        var root = UIRoot.Instance;
        Assert.Equal((2340, 1080), root.DesignResolution);
        Assert.Equal([BootHost.Main.Component, BootHost.PopUp.Component], root.Children);
        Assert.False(BootHost.Main.Component.Visible);
        Assert.False(BootHost.PopUp.Component.Visible);
        // The window already fills the root while it is still hidden; showing it is not what sizes
        // it.
        Assert.Equal(root.Size, BootHost.Main.Component.Size);
        Assert.Equal((0, 100), (BootHost.Main.ProgressBar.Min, BootHost.Main.ProgressBar.Max));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void WithoutTheBuiltInDescriptionTheInitFailsSayingWhatToDo()
    {
        // Unlike BootHost, this host never calls BootPackage.Register, and that is what makes the
        // init fail.
        using var host = new HeadlessHost();
        var init = BootHost.Run(BootUI.InitAsync());
        host.Step(3);

        // The exception does not reach the caller of Run or Step: it ends the routine as Failed
        // and goes to the log, so both places are checked.
        Assert.Equal(RoutineState.Failed, init.State);
        Assert.Contains(host.Log.Messages, m => m.Level == LogLevel.Exception && m.Text.Contains("BootPackage.Register", StringComparison.Ordinal));
        Assert.False(BootUI.IsInitialised);
    }

    // 2800 × 1080 is wider than the design; the whole-number design ratio (1080 / 2340 = 0) would match width there too.
    [Theory]
    [InlineData(2340, 1080, ScreenMatchMode.MatchHeight, 1f)]
    [InlineData(2800, 1080, ScreenMatchMode.MatchHeight, 1f)]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidth, 1280f / 2340)]
    [InlineData(1080, 2340, ScreenMatchMode.MatchWidth, 1080f / 2340)]
    public void TheMatchModeComparesTheAspectRatiosAsFractions(int width, int height, ScreenMatchMode mode, float scale)
    {
        using var t = new BootHost(width, height);
        t.Init();

        Assert.Equal(mode, UIRoot.Instance.MatchMode);
        // The scale is the screen divided by the design along the matched side. The design ratio
        // is 2340 / 1080, about 2.17. A 1280 × 720 screen has 1.78, which is narrower, so the
        // width is matched and the scale is 1280 / 2340, about 0.547. A 2800 × 1080 screen has
        // 2.59, which is wider, so the height is matched and the scale is 1080 / 1080 = 1.
        Assert.Equal(scale, UIRoot.Instance.ContentScaleFactor, 4);
        Assert.Equal(UIRoot.Instance.Size, BootHost.Main.Component.Size);
    }

    [Fact]
    public void ShowMainClearsTheLinesAndHidesTheBarSetBefore()
    {
        _t.Init();
        // The lines and the bar are set while the window is still hidden, so the empty state
        // checked below can only come from ShowMain.
        BootUI.SetMainContent(1, "a");
        BootUI.SetMainContent(2, "b");
        BootUI.SetMainContent(3, "c");
        BootUI.SetMainProgress(30);

        BootUI.ShowMain();

        Assert.Equal(["", "", ""], new[] { 1, 2, 3 }.Select(i => BootHost.Main.Line(i).Text));
        Assert.False(BootHost.Main.ProgressBar.Visible);
        Assert.True(BootHost.Main.Component.Visible);

        BootUI.SetMainContent(2, "启动中");
        BootUI.SetMainVersionText("Android_1.2.3");
        _t.Host.Step();
        // The texts come from the last drawn frame, which is why a step is needed after setting
        // them. The absence of "b" shows that the old line is gone from the screen too.
        var texts = _t.Host.Backend.Display.LastFrame!.Texts.ToList();
        Assert.Contains("启动中", texts);
        Assert.Contains("Android_1.2.3", texts);
        Assert.DoesNotContain("b", texts);

        BootUI.HideMain();
        Assert.False(BootHost.Main.Component.Visible);
        BootUI.ShowMain();
        BootUI.SetMainContent(1, "x");
        BootUI.ClearMainAllContent();
        Assert.Equal("", BootHost.Main.Line(1).Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SettingOrTweeningTheProgressShowsTheHiddenBar(bool tween)
    {
        _t.Init();
        BootUI.ShowMain();
        var bar = BootHost.Main.ProgressBar;
        Assert.False(bar.Visible);

        if (tween)
            BootUI.TweenMainProgress(80, 0.25f, null);
        else
            BootUI.SetMainProgress(80);

        Assert.True(bar.Visible);
        // The frames have to cover the 0.25 s of the tween; the direct set needs none of them.
        _t.Host.Step(30);
        Assert.Equal(80, bar.Value, 6);
    }

    [Fact]
    public void WaitingRightAfterATweenStartedEndsInTheFrameTheTweenCompletes()
    {
        _t.Init();
        BootUI.ShowMain();
        // Stays null until the completion callback runs, so the test can tell a callback that
        // never came from one that came in the wrong frame.
        int? finishedFrame = null;
        BootUI.TweenMainProgress(100, 0.5f, () => finishedFrame = _t.World.Time.FrameCount);
        var wait = BootHost.Run(BootUI.WaitTweenMainProgress());
        int? waitEndedFrame = null;

        Assert.True(wait.IsRunning);
        // The loop is capped, so a wait that never ends fails the asserts below instead of hanging
        // the test run.
        for (var i = 0; i < 60 && waitEndedFrame is null; i++)
        {
            _t.Host.Step();
            if (!wait.IsRunning)
                waitEndedFrame = _t.World.Time.FrameCount;
        }

        Assert.NotNull(finishedFrame);
        Assert.Equal(finishedFrame, waitEndedFrame);
        Assert.Equal(100, BootHost.Main.ProgressBar.Value);
        // The tween is over by now, so a new wait finishes inside Run.
        Assert.Equal(RoutineState.Finished, BootHost.Run(BootUI.WaitTweenMainProgress()).State);
    }

    [Fact]
    public void WaitingWithoutATweenEndsInTheSameFrame()
    {
        _t.Init();

        // No tween was started, so the routine has nothing to wait for and is finished when Run
        // returns, with no step in between.
        var wait = BootHost.Run(BootUI.WaitTweenMainProgress());

        Assert.Equal(RoutineState.Finished, wait.State);
    }

    [Theory]
    [InlineData(PopupSel.LEFT)]
    [InlineData(PopupSel.RIGHT)]
    public void TheTwoButtonPopupAnswersTheClickedButton(PopupSel button)
    {
        _t.Init();
        // Collecting the answers in a list makes a repeated answer visible as a second entry.
        var answers = new List<PopupSel>();
        var popup = BootHost.Run(BootUI.ShowPopUpTwoAwait("标题", "[color=#ff0000]说明[/color]", "取消", "确定", answers.Add));
        var p = BootHost.PopUp;
        Assert.True(p.Component.Visible);
        Assert.Equal("double", p.Page);
        Assert.Equal(("标题", "[color=#ff0000]说明[/color]", "取消", "确定"), (p.Title.Text, p.Description.Text, p.LeftButton.Title, p.RightButton.Title));
        // A frame without a click shows that the popup waits for an answer instead of ending by
        // itself.
        _t.Host.Step();
        Assert.True(popup.IsRunning);

        // Click steps two frames, one for the press and one for the release, so the routine has
        // already answered and ended when it returns.
        _t.Click(button == PopupSel.LEFT ? p.LeftButton : p.RightButton);

        Assert.Equal([button], answers);
        Assert.False(popup.IsRunning);
        Assert.False(p.Component.Visible);
    }

    [Fact]
    public void ATwoButtonPopupHiddenByAnythingButItsButtonsAnswersNone()
    {
        _t.Init();
        var answers = new List<PopupSel>();
        var popup = BootHost.Run(BootUI.ShowPopUpTwoAwait("t", "c", "l", "r", answers.Add));
        _t.Host.Step(2);

        // Hiding the window directly bypasses both buttons. Within one frame the routine ends and
        // answers None, so its caller is not left waiting.
        BootHost.PopUp.Hide();
        _t.Host.Step();

        Assert.Equal([PopupSel.None], answers);
        Assert.False(popup.IsRunning);
    }

    [Fact]
    public void TheSingleButtonPopupUsesTheRightButton()
    {
        _t.Init();
        var popup = BootHost.Run(BootUI.ShowPopUpSingleAwait("提示", "网络异常", "重试"));
        var p = BootHost.PopUp;
        _t.Host.Step();

        Assert.Equal("single", p.Page);
        Assert.Equal("重试", p.RightButton.Title);
        Assert.False(p.LeftButton.IsShownOnRoot);
        Assert.True(p.RightButton.IsShownOnRoot);
        // Click works out its target from the button's position and size, so it can aim at the
        // hidden button's place.
        _t.Click(p.LeftButton);
        Assert.True(popup.IsRunning, "a click where the hidden left button is does nothing");

        _t.Click(p.RightButton);

        Assert.False(popup.IsRunning);
        Assert.False(p.Component.Visible);
    }

    [Fact]
    public void ASecondPopupTakesOverAndBothEndWhenItIsHidden()
    {
        _t.Init();
        var first = new List<PopupSel>();
        var second = new List<PopupSel>();
        var one = BootHost.Run(BootUI.ShowPopUpTwoAwait("first", "first text", "no", "yes", first.Add));
        _t.Host.Step();
        // Both routines share the one popup window. The second call replaces the texts while the
        // first routine goes on waiting for the window to be hidden.
        var two = BootHost.Run(BootUI.ShowPopUpTwoAwait("second", "second text", "back", "go", second.Add));
        var p = BootHost.PopUp;
        Assert.Equal(("second", "second text", "back", "go"), (p.Title.Text, p.Description.Text, p.LeftButton.Title, p.RightButton.Title));
        _t.Host.Step();
        Assert.True(one.IsRunning && two.IsRunning);

        _t.Click(p.LeftButton);

        Assert.False(one.IsRunning);
        Assert.False(two.IsRunning);
        Assert.Equal([PopupSel.LEFT], second);
        // The click belongs to the second popup alone; the first only sees its window disappear
        // and therefore answers None.
        Assert.Equal([PopupSel.None], first);
        // One listener is left on the button, so the second popup replaced the first one's handler
        // and did not add to it. With both in place, one click would answer twice.
        Assert.Equal(1, p.LeftButton.OnClick.Count);
    }

    [Fact]
    public void ASingleButtonPopupOverATwoButtonOneEndsBoth()
    {
        _t.Init();
        var answers = new List<PopupSel>();
        var two = BootHost.Run(BootUI.ShowPopUpTwoAwait("t", "c", "l", "r", answers.Add));
        var single = BootHost.Run(BootUI.ShowPopUpSingleAwait("s", "sc", "ok"));
        _t.Host.Step();

        _t.Click(BootHost.PopUp.RightButton);

        Assert.False(two.IsRunning || single.IsRunning);
        // The right button was clicked, but by then it belonged to the single-button popup, so the
        // two-button caller gets None and not RIGHT.
        Assert.Equal([PopupSel.None], answers);
    }

    /// <summary>
    /// The names must match the cases of the switch below. A name without a case would call
    /// nothing, and the check for the logged error would fail.
    /// </summary>
    public static TheoryData<string> Operations() =>
        ["ShowMain", "HideMain", "ClearMainAllContent", "SetMainContent", "SetMainProgress", "TweenMainProgress", "SetMainVersionText", "ShowPopUpTwoAwait", "ShowPopUpSingleAwait"];

    [Theory]
    [MemberData(nameof(Operations))]
    public void BeforeInitEveryOperationLogsNotInitialisedAndDoesNothingElse(string operation)
    {
        var finished = 0;
        var answers = new List<PopupSel>();
        switch (operation)
        {
            case "ShowMain": BootUI.ShowMain(); break;
            case "HideMain": BootUI.HideMain(); break;
            case "ClearMainAllContent": BootUI.ClearMainAllContent(); break;
            case "SetMainContent": BootUI.SetMainContent(2, "启动中"); break;
            case "SetMainProgress": BootUI.SetMainProgress(50); break;
            case "TweenMainProgress": BootUI.TweenMainProgress(50, 1, () => finished++); break;
            case "SetMainVersionText": BootUI.SetMainVersionText("v"); break;
            // Before the init the popup routines finish inside Run, so a boot sequence that yields
            // on them is not held up.
            case "ShowPopUpTwoAwait": Assert.Equal(RoutineState.Finished, BootHost.Run(BootUI.ShowPopUpTwoAwait("t", "c", "l", "r", answers.Add)).State); break;
            case "ShowPopUpSingleAwait": Assert.Equal(RoutineState.Finished, BootHost.Run(BootUI.ShowPopUpSingleAwait("t", "c", "b")).State); break;
        }

        Assert.Equal(["BootUI 未初始化"], _t.Errors);
        // The tween still calls its completion callback once although nothing is animated, so code
        // that continues from the callback is not stuck. The popup callbacks, in contrast, are not
        // called.
        Assert.Equal(operation == "TweenMainProgress" ? 1 : 0, finished);
        Assert.Empty(answers);
        // A missing root and an empty root both pass; only a root that holds windows fails.
        Assert.False(UIContext.For(_t.World).HasRoot && UIRoot.Instance.ChildCount > 0);
    }

    [Fact]
    public void BeforeInitWaitingAndDestroyEndQuietly()
    {
        // Waiting and destroying are valid before the init and log nothing, unlike the operations
        // in the test above.
        Assert.Equal(RoutineState.Finished, BootHost.Run(BootUI.WaitTweenMainProgress()).State);
        BootUI.Destroy();

        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void DestroyRemovesBothWindowsWithTheirListenersAndTheNextInitStartsAfresh()
    {
        _t.Init();
        BootUI.ShowMain();
        var main = BootHost.Main.Component;
        var popUp = BootHost.PopUp;
        var clicked = 0;
        popUp.RightButton.OnClick.Set(() => clicked++);
        // Taken before the resize, to be compared once the screen has changed.
        var size = main.Size;
        var tweened = 0;
        // Ten seconds is far longer than the frames stepped here, so the tween is still running
        // when Destroy is called.
        BootUI.TweenMainProgress(50, 10f, () => tweened++);

        BootUI.Destroy();
        // The new screen size takes effect at the start of the next frame, hence the step before
        // the checks.
        _t.Host.Backend.Display.ScreenSize = (1600, 1080);
        _t.Host.Step();

        Assert.False(BootUI.IsInitialised);
        Assert.Null(BootUI.MainUI);
        Assert.Null(BootUI.PopUpUI);
        Assert.Empty(UIRoot.Instance.Children);
        Assert.Null(main.Parent);
        // The root's resize no longer reaches the window, and its buttons answer no click.
        Assert.Equal(size, main.Size);
        popUp.RightButton.FireClick();
        Assert.Equal(0, clicked);
        // Its progress tween stopped without completing.
        Assert.Equal(0, UIContext.Current.Tweens.Count);
        Assert.Equal(0, tweened);
        BootUI.SetMainContent(1, "x");
        // The whole error log is compared, so this also shows that Destroy logged no error itself.
        Assert.Equal(["BootUI 未初始化"], _t.Errors);

        // The second init runs in the same world, and exactly two children show that nothing of
        // the first windows stayed on the root.
        _t.Init();
        Assert.True(BootUI.IsInitialised);
        Assert.Equal(["WinBootMain", "WinBootPopUp"], UIRoot.Instance.Children.Select(c => c.Name));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void AContentLineOutsideOneToThreeIsACallerError(int index)
    {
        // The init comes first because an uninitialised BootUI answers calls with a log line; 0
        // and 4 are the nearest values outside the range.
        _t.Init();

        Assert.Throws<ArgumentOutOfRangeException>(() => BootUI.SetMainContent(index, "x"));
    }
}
