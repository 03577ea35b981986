/*
 * Checks how GLoaderEx swaps its content while files are loading: PendingRequest holds the files
 * of the url just set, CurrentRequest those of the content on show. Each test builds a
 * UIAssetWorld, registers packages with Init, sets a url and runs frames until the content
 * changes. Packages named in the world's constructor are gated, which freezes a load half way
 * until Open is called. IsBundleHeld and the task count then show whether replaced, cleared or
 * disposed loaders have let their files go.
 */
using Vorn.Engine;
using Vorn.UI;
using Xunit;

namespace Vorn.Host.Tests.UI;

public sealed class GLoaderExTests
{
    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";

    [Fact]
    public void ALoaderShowsAnItemOnlyOnceItsFilesHaveArrived()
    {
        using var w = new UIAssetWorld("common");
        w.Init("Common");
        var loader = new GLoaderEx();

        loader.url = "ui://Common/icon";

        // The gated bundle cannot load yet, so the url is set while only the pending request
        // exists.
        Assert.Null(loader.Content);
        Assert.NotNull(loader.PendingRequest);
        w.Open("common");
        w.RunUntil(() => loader.Content is not null);
        Assert.Same(UIPackage.GetItemByURL("ui://Common/icon"), Assert.IsType<UIImage>(loader.Content).Item);
        Assert.Null(loader.PendingRequest);
        // The request has moved from pending to current, and the icon needs just the first of the
        // two Common atlases.
        Assert.Equal([UIAssetWorld.PathOf("common_atlas0.png")], loader.CurrentRequest!.AssetPaths);
        Assert.Equal("ui://Common/icon", loader.icon);
    }

    [Fact]
    public void ASecondUrlBeforeTheFirstArrivedReplacesItAndOnlyTheSecondIsShown()
    {
        using var w = new UIAssetWorld("common", "game");
        w.Init("Common", "Game");
        var loader = new GLoaderEx();
        loader.url = "ui://Common/icon";
        var first = loader.PendingRequest!;

        loader.icon = "ui://Game/bg_img";

        // Dropping the callback is what keeps a late arrival of the first icon from replacing the
        // second.
        Assert.Null(first.OnFinished);
        // A bundle task still loading finishes its work and then goes, as nobody holds it.
        w.Open("common");
        // Open itself asserts that the task was still alive, so the task outlived its request and
        // went as soon as its load ended.
        Assert.False(w.IsBundleHeld("common"));
        w.Open("game");
        w.RunUntil(() => loader.Content is not null);
        Assert.Same(UIPackage.GetItemByURL("ui://Game/bg_img"), Assert.IsType<UIImage>(loader.Content).Item);
        // A few more frames would reveal a late switch back to the first icon.
        w.Host.Step(5);
        Assert.Same(UIPackage.GetItemByURL("ui://Game/bg_img"), Assert.IsType<UIImage>(loader.Content).Item);
        Assert.True(w.IsBundleHeld("game"));
        Assert.False(w.IsBundleHeld("common"));
    }

    [Fact]
    public void ALoaderSentAwayAndBackInOneFrameWhileItsAtlasIsReadStillGetsTheAtlas()
    {
        // Nothing is gated here, so the bundles load as soon as their tasks start.
        using var w = new UIAssetWorld();
        w.Init("Common", "Game");
        var loader = new GLoaderEx();

        // A recycled list cell: its url goes there, away and back while the atlas is being read.
        loader.url = "ui://Common/icon";
        loader.url = "ui://Game/bg_img";
        loader.url = "ui://Common/icon";
        // A second loader wants the same atlas, so a release made by the first one's detour must
        // not take it away.
        var neighbour = new GLoaderEx { url = "ui://Common/icon" };
        w.RunUntil(() => loader.Content is not null && neighbour.Content is not null);

        var atlas = UIPackage.GetByName("Common")!.GetItemByName("atlas0")!.GetAsset();
        // Each resource file's text is its own path, so the text proves which file was served.
        Assert.Equal(UIAssetWorld.PathOf("common_atlas0.png"), Assert.IsType<TextAsset>(atlas).Text);
        Assert.Empty(w.Lines(LogLevel.Warning));
    }

    [Fact]
    public void TheOldContentsFilesStayLoadedUntilTheNewContentsAreReady()
    {
        using var w = new UIAssetWorld("game");
        w.Init("Common", "Game");
        var loader = new GLoaderEx { url = "ui://Common/icon" };
        w.RunUntil(() => loader.Content is not null);
        var shown = loader.Content;

        loader.url = "ui://Game/bg_img";
        // With the game bundle gated, these frames cannot finish the new load, and the old content
        // must survive them.
        w.Host.Step(5);

        Assert.Same(shown, loader.Content);
        Assert.True(w.IsBundleHeld("common"));
        w.Open("game");
        w.RunUntil(() => loader.Content != shown);
        // No frame runs after the swap, so the old files are given up together with it.
        Assert.False(w.IsBundleHeld("common"));
        Assert.Same(UIPackage.GetItemByURL("ui://Game/bg_img"), Assert.IsType<UIImage>(loader.Content).Item);
    }

    [Theory]
    [InlineData("")]
    [InlineData("https://example.invalid/a.png")]
    public void ANonPackageUrlClearsTheContentAndGivesUpItsFiles(string url)
    {
        using var w = new UIAssetWorld();
        w.Init("Common");
        var loader = new GLoaderEx { url = "ui://Common/icon" };
        w.RunUntil(() => loader.Content is not null);

        loader.url = url;

        // No frame has run since the url was set: content, request and tasks are gone by the time
        // the setter returns.
        Assert.Null(loader.Content);
        Assert.Null(loader.CurrentRequest);
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void DisposeAndAnExternalTextureGiveUpBothRequests()
    {
        using var w = new UIAssetWorld("game");
        w.Init("Common", "Game");
        var loader = new GLoaderEx { url = "ui://Common/icon" };
        w.RunUntil(() => loader.Content is not null);
        loader.url = "ui://Game/bg_img";
        var texture = Texture.FromEncoded("photo", Convert.FromBase64String(OnePixelPng));

        // At this point the loader holds two requests, Common as current and Game as pending, and
        // both must go.
        loader.OnLoadExternalTextureFinish(texture);

        // The released Game task still waits at its gate; without Open the count would never reach
        // 0.
        w.Open("game");
        w.RunUntil(() => w.G.AsyncTaskMgr.Count == 0);
        Assert.Same(texture, Assert.IsType<UIImage>(loader.Content).ExternalTexture);

        var other = new GLoaderEx { url = "ui://Common/icon" };
        w.RunUntil(() => other.Content is not null);
        // The earlier Game task is gone, so this starts a new one, gated again, which needs its
        // own Open below.
        other.url = "ui://Game/bg_img";
        other.Dispose();
        Assert.False(w.IsBundleHeld("common"));
        w.Open("game");
        w.RunUntil(() => w.G.AsyncTaskMgr.Count == 0);
        Assert.Null(other.CurrentRequest);
        Assert.Null(other.PendingRequest);
    }

    [Fact]
    public void PackagesBuildGLoaderExWhenTheHookIsSet()
    {
        using var w = new UIAssetWorld();
        w.Init("Common", "Game");
        // The creator is static state, so the finally block resets it; otherwise later tests would
        // get GLoaderEx from their packages too.
        UIObjectFactory.SetLoaderCreator(() => new GLoaderEx());
        try
        {
            var main = UIPackage.CreateObjectFromURL("ui://Game/Main")!.AsComponent!;
            var portrait = Assert.IsType<GLoaderEx>(main.GetChild("portrait"));
            w.RunUntil(() => portrait.Content is not null);
            Assert.Same(UIPackage.GetItemByURL("ui://Common/glyph"), Assert.IsType<UIImage>(portrait.Content).Item);
        }
        finally
        {
            UIObjectFactory.Reset();
        }
    }
}
