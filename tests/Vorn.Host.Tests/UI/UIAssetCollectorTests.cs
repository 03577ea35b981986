/*
 * Checks which resource files UIAssetCollector finds for a URL or a package, and in what order.
 * Init registers the packages first, because the collector looks items up among the registered
 * ones; leaving a package out of Init is how the tests provoke errors. Problems do not throw: they
 * are logged as errors, and what could be found is still returned.
 */
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.UI;

public sealed class UIAssetCollectorTests
{
    private static readonly string CommonAtlas0 = UIAssetWorld.PathOf("common_atlas0.png");
    private static readonly string CommonAtlas1 = UIAssetWorld.PathOf("common_atlas1.png");
    private static readonly string GameAtlas0 = UIAssetWorld.PathOf("game_atlas0.png");

    [Fact]
    public void AComponentBringsTheFilesOfItsChildrenFromAnotherPackageEachOnce()
    {
        using var w = new UIAssetWorld();
        w.Init("Common", "Game");

        // Its own image, the other package's panel (its image), the loader's URL, the button's icon (seen already).
        Assert.Equal([GameAtlas0, CommonAtlas0, CommonAtlas1], UIAssetCollector.CollectByURL("ui://Game/Main"));
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    [Fact]
    public void ChildrenAndUrlsOfAPackageThatIsNotRegisteredAreReportedAndLeftOut()
    {
        using var w = new UIAssetWorld();
        w.Init("Game");

        Assert.Equal([GameAtlas0], UIAssetCollector.CollectByURL("ui://Game/Main"));

        // The missing panel gives one line, and each of the two missing URLs gives two, first the
        // package and then the item: 1 + 2 + 2 = 5.
        Assert.Equal(
        [
            "成员:panel所在的包(pkg_id:comm0001)找不到,可能会导致资源无法正常显示，请先确认是否还没加载该pkg包",
            "加载包失败，请检查依赖包是否漏填或填写错误(ui_manifest.pkg_define) url：ui://Common/glyph",
            "找不到PackageItem ui://Common/glyph",
            "加载包失败，请检查依赖包是否漏填或填写错误(ui_manifest.pkg_define) url：ui://Common/icon",
            "找不到PackageItem ui://Common/icon",
        ], w.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("ui://Game/Nothing")]
    [InlineData("ui://game0001zz")]
    [InlineData("not a url")]
    public void AUrlWithoutAnItemGivesNothingAndSaysSo(string url)
    {
        using var w = new UIAssetWorld();
        w.Init("Game");

        Assert.Empty(UIAssetCollector.CollectByURL(url));
        // Comparing the whole log shows that the item line is the only error in all three cases.
        Assert.Equal(["找不到PackageItem " + url], w.Lines(LogLevel.Error));
    }

    [Fact]
    public void APackageGivesTheFilesOfItsItemsInItemOrder()
    {
        using var w = new UIAssetWorld();
        w.Init("Common", "Game");

        // Collecting by package takes in the sound as well, which no component above refers to.
        Assert.Equal([CommonAtlas0, CommonAtlas1, UIAssetWorld.PathOf("common_click.wav")], UIAssetCollector.CollectByPackageName("Common"));
        Assert.Equal([GameAtlas0], UIAssetCollector.CollectByPackageName("Game"));
    }

    [Fact]
    public void APackageThatIsNotRegisteredGivesNothingWithAnError()
    {
        using var w = new UIAssetWorld();
        w.Init("Game");

        Assert.Empty(UIAssetCollector.CollectByPackageName("Common"));
        // Exactly one line may contain this text, but other error lines would not fail the test.
        Assert.Single(w.Lines(LogLevel.Error), l => l.Contains("UI package Common is not registered", StringComparison.Ordinal));
    }
}
