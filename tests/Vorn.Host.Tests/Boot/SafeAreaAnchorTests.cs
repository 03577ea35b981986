/*
 * Checks how SafeAreaAnchor places a component from the screen's safe area, in a headless boot
 * world. Each test sets the area on the app, then runs the request routine, which leaves it in the
 * static SafeAreaAnchor.SafeArea; the placement tests build an anchor only after that and compare
 * the component's edges in screen pixels.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.UI;
using Xunit;

namespace Vorn.Host.Tests.Boot;

public sealed class SafeAreaAnchorTests
{
    /// <summary>Safe area in the platform's terms (origin bottom left), then the expected offsets and the component's screen edges.</summary>
    [Theory]
    [InlineData(2340, 1080, 80f, 2260f, -50, 0, 30f, 2340f)]
    [InlineData(2340, 1080, 80f, 2180f, -50, -50, 30f, 2310f)]
    [InlineData(2340, 1080, 0f, 2340f, 0, 0, 0f, 2340f)]
    [InlineData(1170, 540, 40f, 1130f, -50, 0, 15f, 1170f)]
    public void OffsetsPutACutOutSideThirtyDesignPixelsFromTheScreenEdge(int width, int height, float x, float safeWidth, int left, int right, float leftEdge, float rightEdge)
    {
        // Edges are the safe area widened by the offsets: 80 - 50 = 30 on the left at 2340 wide.
        // At 1170 the same offset of 50 covers 25 pixels, so 40 - 25 = 15.
        using var t = new BootHost(width, height);
        t.World.App.SafeArea = new Rect(x, 0, safeWidth, height);
        RunRequest(t);
        var cmp = UIRoot.Instance.AddChild(new UIComponent());

        var anchor = new SafeAreaAnchor(cmp);

        Assert.Equal((left, right), (anchor.leftWidthOffset, anchor.rightWidthOffset));
        Assert.Equal(leftEdge, t.ScreenTopLeft(cmp).X, 3);
        Assert.Equal(rightEdge, UIRoot.Instance.RootToScreen(cmp.LocalToRoot(cmp.Size)).X, 3);
        Assert.True(cmp.PivotAsAnchor);
        Assert.Equal(Vector2.Zero, cmp.Pivot);
    }

    [Fact]
    public void TheRequestLogsStoresTheAreaWithATopLeftOriginAndEndsAfterAFrame()
    {
        using var t = new BootHost(2340, 1080);
        t.World.App.SafeArea = new Rect(80, 40, 2180, 1000);

        var request = BootHost.Run(SafeAreaAnchor.RequestSafeAreaInfo());
        // Still running here because the routine waits for a frame; the single step below must end
        // it.
        Assert.True(request.IsRunning);
        t.Host.Step();

        Assert.False(request.IsRunning);
        Assert.Equal(new Rect(80, 40, 2180, 1000) with { Y = 1080 - (40 + 1000) }, SafeAreaAnchor.SafeArea);
        // Compares the whole list, so any further Info line logged in this world fails the test.
        Assert.Equal(["Screen 2340 x 1080 pixels, UI root 2340 x 1080", "Safe area x 80, y 40, width 2180, height 1000 (origin bottom left)"], t.Host.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void TheComponentFollowsTheSafeAreaUnderTheBootScaleAndInsideAParent()
    {
        using var t = new BootHost(1170, 540);
        t.World.App.SafeArea = new Rect(40, 20, 1090, 520);
        RunRequest(t);
        UIRoot.Instance.SetContentScaleFactor(2340, 1080, ScreenMatchMode.MatchWidth);
        var window = UIRoot.Instance.AddChild(new UIComponent());
        // Moves the parent off the origin: the expected screen edges hold only if the anchor
        // cancels this shift.
        window.SetPosition(100, 50);
        var cmp = window.AddChild(new UIComponent());

        _ = new SafeAreaAnchor(cmp);

        // Left is 40 - 25 = 15 and right 1130 + 25 = 1155. The 20 pixels below the area put its
        // top at 540 - (20 + 520) = 0 and its bottom at 520.
        Assert.Equal(new Vector2(15, 0), t.ScreenTopLeft(cmp));
        Assert.Equal(new Vector2(1155, 520), UIRoot.Instance.RootToScreen(cmp.LocalToRoot(cmp.Size)));
    }

    private static void RunRequest(BootHost t)
    {
        var request = BootHost.Run(SafeAreaAnchor.RequestSafeAreaInfo());
        t.Host.RunUntil(() => !request.IsRunning, maxFrames: 5);
    }
}
