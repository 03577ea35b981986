/*
 * Checks the life of UI files in UIAssetManager: Init registers packages from their descriptions,
 * Load and its variants return a request and call back once when the files are there, and Unload
 * gives the request's hold back. The manager and UIPackage keep static state, so each test makes a
 * UIAssetWorld, whose Dispose calls Destroy. Three signs show what is held: Serve asks the
 * resource callback for a file, IsBundleHeld looks for the bundle's task, and a task count of 0
 * means nothing is left. Gated packages let a test act between the request and the arrival.
 */
using Streaming;
using Vorn.Engine;
using Vorn.UI;
using Xunit;

namespace Vorn.Host.Tests.UI;

public sealed class UIAssetManagerTests
{
    private static readonly string CommonAtlas0 = UIAssetWorld.PathOf("common_atlas0.png");
    private static readonly string CommonAtlas1 = UIAssetWorld.PathOf("common_atlas1.png");
    private static readonly string CommonClick = UIAssetWorld.PathOf("common_click.wav");
    private static readonly string GameAtlas0 = UIAssetWorld.PathOf("game_atlas0.png");

    [Fact]
    public void InitRegistersEveryListedPackageUnderItsAssetPrefixAndReleasesTheDescriptions()
    {
        using var w = new UIAssetWorld();

        w.Init("Common", "Game");

        Assert.Equal(UIAssetWorld.Prefix + "/common", UIPackage.GetByName("Common")!.AssetPrefix);
        Assert.Equal(UIAssetWorld.Prefix + "/game", UIPackage.GetByName("Game")!.AssetPrefix);
        // The descriptions are needed only for registering, so no task may outlive Init.
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
        Assert.Empty(w.Lines(LogLevel.Assertion));
    }

    public static TheoryData<string> MissingDescriptions => new() { "not in the registry", "empty" };

    [Theory]
    [MemberData(nameof(MissingDescriptions))]
    public void InitWithAMissingDescriptionReportsItSkipsItAndStillFinishes(string how)
    {
        using var w = new UIAssetWorld();
        // The world has no description for Shop, so its key cannot be found, while Common has one
        // that is emptied below, before Init reads it.
        var missing = how == "empty" ? "Common" : "Shop";
        if (how == "empty")
            w.ReplaceDescription(UIAssetWorld.Prefix + "/common_fui.bytes", "");

        w.Init(missing, "Game");

        // The package name is lower-cased for the path: "Shop" is looked for at
        // "Assets/Res/UI/shop_fui.bytes".
        var path = UIAssetWorld.Prefix + "/" + missing.ToLowerInvariant() + "_fui.bytes";
        Assert.Equal(["检查是否漏提交包 [" + missing.ToLowerInvariant() + "] 的.bytes AssetPath=" + path], w.Lines(LogLevel.Assertion));
        Assert.Null(UIPackage.GetByName(missing));
        Assert.NotNull(UIPackage.GetByName("Game"));
        // The descriptions' request was released: nothing of it is left.
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void ABrokenDescriptionIsReportedAndTheOtherPackagesStillRegister()
    {
        using var w = new UIAssetWorld();
        // The text is neither missing nor empty, so it gets past that check and fails only when
        // the package is registered.
        w.ReplaceDescription(UIAssetWorld.Prefix + "/common_fui.bytes", """{ "format": "vorn-ui-package", "version": 9 }""");

        w.Init("Common", "Game");

        Assert.Null(UIPackage.GetByName("Common"));
        Assert.NotNull(UIPackage.GetByName("Game"));
        // Only the start of the line is compared, so the reason after the colon may change freely.
        Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith("UI package description " + UIAssetWorld.Prefix + "/common_fui.bytes was not registered:", StringComparison.Ordinal));
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void AnEmptyLoadFinishesInTheNextFrame()
    {
        using var w = new UIAssetWorld();
        w.Init("Common");
        var finished = 0;

        var request = UIAssetManager.Load([], () => finished++);

        // The callback must not run inside Load, or it would run before the caller has the
        // returned request.
        Assert.Equal(0, finished);
        Assert.Empty(request.AssetPaths);
        w.Host.Step();
        Assert.Equal(1, finished);
        // More frames make sure that the callback does not run again.
        w.Host.Step(3);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void ALoadOfFilesAlreadyLoadedFinishesInTheNextFrameNotInsideLoad()
    {
        using var w = new UIAssetWorld();
        w.Init("Common");
        var first = 0;
        // This request is never unloaded, so the file is still loaded when the second one asks for
        // it.
        UIAssetManager.Load([CommonAtlas0], () => first++);
        w.RunUntil(() => first > 0);
        var second = 0;

        UIAssetManager.Load([CommonAtlas0], () => second++);

        Assert.Equal(0, second);
        w.Host.Step();
        Assert.Equal(1, second);
        w.Host.Step(3);
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void ALoadFinishesOnceWhenItsLastFileArrives()
    {
        using var w = new UIAssetWorld("common", "game");
        w.Init("Common", "Game");
        var finished = 0;
        UIAssetManager.Load([CommonAtlas0, GameAtlas0], () => finished++);

        w.Open("common");
        // One of the two bundles is in, and ten frames are not enough to finish without the other.
        w.Host.Step(10);
        Assert.Equal(0, finished);
        w.Open("game");
        w.RunUntil(() => finished > 0);
        w.Host.Step(3);

        Assert.Equal(1, finished);
    }

    [Fact]
    public void TwoRequestsShareAFileThatIsReleasedWithTheLastOfThem()
    {
        using var w = new UIAssetWorld();
        w.Init("Common");
        var done = 0;
        var a = UIAssetManager.LoadUrl("ui://Common/icon", () => done++);
        var b = UIAssetManager.LoadUrl("ui://Common/icon", () => done++);
        w.RunUntil(() => done == 2);
        var atlas = UIPackage.GetByName("Common")!.GetItemByName("atlas0")!;
        // GetAsset makes the item load its asset; without this, the check for IsAssetLoaded being
        // false at the end would prove nothing.
        Assert.NotNull(atlas.GetAsset());

        UIAssetManager.Unload(a);

        // One of two holders has gone, so the item, the bundle and the resource callback must all
        // behave as before.
        Assert.True(atlas.IsAssetLoaded);
        Assert.True(w.IsBundleHeld("common"));
        Assert.NotNull(Serve(CommonAtlas0));

        UIAssetManager.Unload(b);

        // No frame runs after the last Unload, so the release takes effect within the call.
        Assert.False(atlas.IsAssetLoaded);
        Assert.False(w.IsBundleHeld("common"));
        Assert.Null(Serve(CommonAtlas0));
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void UnloadingASoundReleasesTheLoadedSoundOfItsItem()
    {
        using var w = new UIAssetWorld();
        w.Init("Common");
        var done = 0;
        var request = UIAssetManager.Load([CommonClick], () => done++);
        w.RunUntil(() => done > 0);
        var click = UIPackage.GetByName("Common")!.GetItemByName("click")!;
        // Read first, so that the item has a loaded sound to lose.
        Assert.NotNull(click.GetAsset());

        UIAssetManager.Unload(request);

        Assert.False(click.IsAssetLoaded);
    }

    [Fact]
    public void UnloadBeforeTheFilesArriveMeansTheCallbackNeverRuns()
    {
        using var w = new UIAssetWorld("common");
        w.Init("Common");
        var finished = 0;
        var request = UIAssetManager.Load([CommonAtlas0, CommonAtlas1], () => finished++);
        var other = 0;
        // The unloaded request can give no signal, so this one's callback tells when the bundle
        // has loaded. It shares only the second atlas with it.
        UIAssetManager.Load([CommonAtlas1], () => other++);

        UIAssetManager.Unload(request);
        w.Open("common");
        w.RunUntil(() => other > 0);
        w.Host.Step(5);

        Assert.Equal(0, finished);
        Assert.Null(request.OnFinished);
        // The file the other request holds is still there; the one only the unloaded request held is gone.
        Assert.NotNull(Serve(CommonAtlas1));
        Assert.Null(Serve(CommonAtlas0));
    }

    [Fact]
    public void UnloadingTwiceDoesNothingTheSecondTime()
    {
        using var w = new UIAssetWorld();
        w.Init("Common");
        var done = 0;
        var a = UIAssetManager.Load([CommonAtlas0], () => done++);
        w.RunUntil(() => done > 0);
        UIAssetManager.Unload(a);
        // The file was released with the first request, so this is a new load with a hold of its
        // own.
        var b = UIAssetManager.Load([CommonAtlas0], () => done++);
        w.RunUntil(() => done > 1);

        // If this counted again, it would take away the second request's hold and the next check
        // would get null.
        UIAssetManager.Unload(a);

        Assert.NotNull(Serve(CommonAtlas0));
        UIAssetManager.Unload(b);
        Assert.Null(Serve(CommonAtlas0));
    }

    [Fact]
    public void APathListedTwiceIsCountedTwiceAndReleasedByOneUnload()
    {
        using var w = new UIAssetWorld("common");
        w.Init("Common");
        var finished = 0;
        // Load keeps the repeat, so the request holds the atlas twice; it must still finish once,
        // and its single Unload must give back both holds.
        var request = UIAssetManager.Load([CommonAtlas0, CommonAtlas0], () => finished++);

        w.Open("common");
        w.RunUntil(() => finished > 0);
        w.Host.Step(3);
        Assert.Equal(1, finished);
        Assert.Equal([CommonAtlas0, CommonAtlas0], request.AssetPaths);

        UIAssetManager.Unload(request);
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void LoadPkgsWithAPackageListedTwiceLoadsEachFileOnce()
    {
        using var w = new UIAssetWorld();
        w.Init("Common", "Game");
        var finished = 0;

        // Unlike Load with a repeated path, a repeated package adds nothing: the result is
        // Common's three files and then Game's one.
        var request = UIAssetManager.LoadPkgs(["Common", "Game", "Common"], () => finished++);
        w.RunUntil(() => finished > 0);

        Assert.Equal([CommonAtlas0, CommonAtlas1, CommonClick, GameAtlas0], request.AssetPaths);
        UIAssetManager.Unload(request);
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void LoadUrlsJoinsTheFilesOfEachUrlWithoutRepeats()
    {
        using var w = new UIAssetWorld();
        w.Init("Common", "Game");

        // The paths are known on return, before a frame runs, and the callback may be null. The
        // icon gives the first Common atlas, Main adds the Game atlas and the second Common atlas,
        // and the glyph adds nothing new.
        var request = UIAssetManager.LoadUrls(["ui://Common/icon", "ui://Game/Main", "ui://Common/glyph"], null);

        Assert.Equal([CommonAtlas0, GameAtlas0, CommonAtlas1], request.AssetPaths);
        UIAssetManager.Unload(request);
    }

    [Fact]
    public void TheResourceCallbackServesOnlyFilesOfLoadedRequestsAndKeepsOwnership()
    {
        using var w = new UIAssetWorld("common");
        w.Init("Common");
        Assert.Null(Serve(CommonAtlas0));
        var finished = 0;
        UIAssetManager.Load([CommonAtlas0], () => finished++);
        // A requested file is not served until it has arrived, just like one nobody asked for.
        Assert.Null(Serve(CommonAtlas0));

        w.Open("common");
        w.RunUntil(() => finished > 0);

        // Starts as Dispose so that finding None afterwards proves LoadFunc has set it.
        var destroy = DestroyMethod.Dispose;
        var asset = UIAssetManager.LoadFunc(UIAssetWorld.PathOf("common_atlas0"), ".png", UIResourceType.Texture, ref destroy);
        // None tells the package not to destroy the asset, because the request owns it.
        Assert.Equal(DestroyMethod.None, destroy);
        Assert.Equal(CommonAtlas0, Assert.IsType<TextAsset>(asset).Text);
        // The package's own item asks the same callback.
        Assert.Same(asset, UIPackage.GetByName("Common")!.GetItemByName("atlas0")!.GetAsset());
    }

    [Fact]
    public void AFileThatCannotBeRequestedLeavesNothingHeld()
    {
        using var w = new UIAssetWorld();
        w.Init("Common");

        // The second path has no registry entry, so Load throws and the caller gets no request to
        // unload; Load has to release the first file itself.
        var error = Assert.Throws<StreamingException>(() =>
            UIAssetManager.Load([CommonAtlas0, UIAssetWorld.PathOf("common_nothing.png")], null));

        Assert.Equal("Cant Find ManifestData! key:" + UIAssetWorld.PathOf("common_nothing.png"), error.Message);
        // The first file's request was released; its asset task goes once its load has run.
        w.RunUntil(() => w.G.AsyncTaskMgr.Count == 0);
        Assert.Null(Serve(CommonAtlas0));
    }

    [Fact]
    public void DestroyRemovesThePackagesButKeepsLoadedFilesUntilTheirRequestsUnload()
    {
        using var w = new UIAssetWorld();
        w.Init("Common");
        var done = 0;
        var request = UIAssetManager.Load([CommonAtlas0], () => done++);
        w.RunUntil(() => done > 0);

        UIAssetManager.Destroy();

        Assert.Empty(UIPackage.Packages);
        // The lookup gives null though the path lies under the prefix, so it works only between
        // Init and Destroy.
        Assert.Null(UIAssetManager.GetPkgNameByAssetPath(CommonAtlas0));
        Assert.NotNull(Serve(CommonAtlas0));
        // A request made before Destroy can still be unloaded after it, and that is what frees the
        // file.
        UIAssetManager.Unload(request);
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    /// <summary>
    /// The prefix is matched without regard to case but must stand at the very start, and the name
    /// keeps the case of the path. Without an underscore the whole rest is the name ("Shop"); with
    /// nothing before the underscore ("_x.png") the result is null.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/UI/Common_atlas0.png", "Common")]
    [InlineData("assets/res/ui/game_fui.bytes", "game")]
    [InlineData("Assets/Res/UI/Shop", "Shop")]
    [InlineData("Assets/Res/Other/Common_atlas0.png", null)]
    [InlineData("X/Assets/Res/UI/Common_atlas0.png", null)]
    [InlineData("Assets/Res/UI/_x.png", null)]
    public void ThePackageOfAnAssetPathIsTheTextAfterThePrefixUpToTheFirstUnderscore(string path, string? expected)
    {
        using var w = new UIAssetWorld();
        // An empty list registers no package but still sets the prefix and finishes.
        w.Init();

        Assert.Equal(expected, UIAssetManager.GetPkgNameByAssetPath(path));
        // The description path lower-cases the package name, while the asset prefix on the next
        // line keeps it as given.
        Assert.Equal("Assets/Res/UI/shop_fui.bytes", UIAssetManager.GetPkgDescAssetPath("Shop"));
        Assert.Equal("Assets/Res/UI/Shop", UIAssetManager.GetPkgAssetPrefix("Shop"));
    }

    [Fact]
    public void PathsOfAPackageOrUrlAreCollectedOnceAndCachedUntilTheNextInit()
    {
        using var w = new UIAssetWorld();
        w.Init("Common");

        var first = UIAssetManager.CalcAssetPathsByPkgName("Common");
        // Callers get the same cached instance, so changing the returned paths would affect the
        // others.
        Assert.Same(first, UIAssetManager.CalcAssetPathsByPkgName("Common"));
        Assert.Same(UIAssetManager.CalcAssetPathsByUrl("ui://Common/icon"), UIAssetManager.CalcAssetPathsByUrl("ui://Common/icon"));

        UIAssetManager.Destroy();
        w.Init("Common");
        // A new instance shows that paths are collected afresh, so a package registered again does
        // not get those of the earlier one.
        Assert.NotSame(first, UIAssetManager.CalcAssetPathsByPkgName("Common"));
    }

    /// <summary>
    /// Asks the resource callback as a package would; null means that no finished request holds the
    /// file.
    /// </summary>
    private static object? Serve(string assetPath)
    {
        var destroy = DestroyMethod.Dispose;
        var extension = Path.GetExtension(assetPath);
        // LoadFunc takes name and extension apart: "Assets/Res/UI/common_atlas0.png" becomes
        // "Assets/Res/UI/common_atlas0" and ".png".
        return UIAssetManager.LoadFunc(assetPath[..^extension.Length], extension, UIResourceType.Texture, ref destroy);
    }
}
