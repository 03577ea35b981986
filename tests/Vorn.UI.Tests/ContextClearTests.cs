/*
 * Checks what clearing a UI context destroys, in which order, and what it leaves alone. Tweens are
 * killed first, then the root's objects are disposed, and packages with their textures go last, so
 * an object being disposed can still use its texture but is no longer driven by a tween. The order
 * is proved by a component that writes down the state of a tween and a texture at the moment it is
 * disposed. Fonts and the design resolution survive the clear.
 */
using Vorn.Engine;

namespace Vorn.UI.Tests;

public sealed class ContextClearTests
{
    [Fact]
    public void ClearStopsTweensThenDisposesTheRootsObjectsThenRemovesThePackagesAndKeepsTheSettings()
    {
        using var t = new UITestHost();
        var texture = new FakeTexture();
        t.Assets["UI/Common_atlas0.png"] = texture;
        t.AddCommon();
        var root = UIRoot.Instance;
        root.SetContentScaleFactor(2340, 1080, ScreenMatchMode.MatchHeight);
        UIConfig.DefaultFont = "Microsoft YaHei";
        UIConfig.RegisterFont("Title", "serif.ttf");
        UIObjectFactory.SetLoaderCreator(static () => new UILoader());
        var journal = new List<string>();
        var tween = UITween.To(0, 1, 5f).OnComplete(() => journal.Add("tween completed"));
        // The panel's image draws from atlas0, so the package loads the texture.
        var panel = root.AddChild(UIPackage.CreateObjectFromURL("ui://Common/Panel")!.AsComponent!);
        var window = root.AddChild(new Journaled(journal, tween, texture));
        var button = window.AddChild(new UIButton());
        var clicks = 0;
        button.OnClick.Set(() => clicks++);
        t.Host.Step();
        Assert.True(UIPackage.GetByName("Common")!.GetItemByName("atlas0")!.IsAssetLoaded);

        t.UI.Clear();

        // The tween's own entry is absent, since killing it does not run OnComplete.
        Assert.Equal(["disposed with the tween killed and the texture held"], journal);
        Assert.Empty(root.Children);
        Assert.Null(panel.Parent);
        Assert.Empty(UIPackage.Packages);
        Assert.True(texture.Disposed);
        Assert.Null(t.UI.Factory.LoaderCreator);
        // The button sits inside the window, so the silent click shows that disposal reaches
        // nested children and drops their handlers.
        button.FireClick();
        Assert.Equal(0, clicks);
        Assert.Equal(0, t.UI.Tweens.Count);
        Assert.Equal("Microsoft YaHei", UIConfig.DefaultFont);
        Assert.Equal("serif.ttf", UIConfig.Current.ResolveFont("Title"));
        Assert.Equal((2340, 1080), root.DesignResolution);
        // 400 frames are more than 6 s, past the tween's 5 s, so a tween that had survived would
        // have added a second entry by now.
        t.Host.Step(400);
        Assert.Single(journal);
    }

    /// <summary>
    /// An exception from one object's Dispose is caught and logged, so the sibling after it is
    /// still disposed and the packages still removed.
    /// </summary>
    [Fact]
    public void AnObjectThatFailsToDisposeIsLoggedAndTakenOffAndTheClearGoesOn()
    {
        using var t = new UITestHost();
        t.AddCommon();
        var root = UIRoot.Instance;
        var failing = root.AddChild(new FailingDispose());
        var after = root.AddChild(new UIButton());
        var clicks = 0;
        after.OnClick.Set(() => clicks++);

        t.UI.Clear();

        Assert.Empty(root.Children);
        Assert.Null(failing.Parent);
        after.FireClick();
        Assert.Equal(0, clicks);
        Assert.Empty(UIPackage.Packages);
        Assert.Contains(t.Host.Log.Messages, m => m.Level == LogLevel.Exception && m.Text.Contains("dispose failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws before any base cleanup, so detaching it from the root is left to the clear itself.
    /// </summary>
    private sealed class FailingDispose : UIComponent
    {
        public override void Dispose() => throw new InvalidOperationException("dispose failed");
    }

    /// <summary>Notes, when disposed, how far the clear has got.</summary>
    private sealed class Journaled(List<string> journal, UITweener tween, FakeTexture texture) : UIComponent
    {
        public override void Dispose()
        {
            journal.Add("disposed with the tween " + (tween.IsKilled ? "killed" : "running") + " and the texture " + (texture.Disposed ? "gone" : "held"));
            base.Dispose();
        }
    }
}
