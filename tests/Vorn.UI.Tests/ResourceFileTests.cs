/*
 * Checks which asset files a given UI item needs, so they can be loaded before the item is
 * created. The collector works on the packages registered in the current world, starts from one
 * URL and follows references through atlases, fonts, clips and child components. Files come out
 * once each, in the order they are first reached. References it cannot resolve go to handlers if
 * these are set.
 */
namespace Vorn.UI.Tests;

public sealed class ResourceFileTests
{
    /// <summary>
    /// An item with its own file lists just that file. Images, fonts and components list the
    /// atlases they draw from, and the clip "spin" needs two because its frames are spread over
    /// both.
    /// </summary>
    [Theory]
    [InlineData("ui://Common/atlas0", new[] { "UI/Common_atlas0.png" })]
    [InlineData("ui://Common/icon", new[] { "UI/Common_atlas0.png" })]
    [InlineData("ui://Common/click", new[] { "UI/Common_click.wav" })]
    [InlineData("ui://Common/data", new[] { "UI/Common_data.bin" })]
    [InlineData("ui://Common/title_font", new[] { "UI/Common_atlas0.png" })]
    [InlineData("ui://Common/digits", new[] { "UI/Common_atlas1.png" })]
    [InlineData("ui://Common/spin", new[] { "UI/Common_atlas1.png", "UI/Common_atlas0.png" })]
    [InlineData("ui://Common/Panel", new[] { "UI/Common_atlas0.png" })]
    public void EachItemKindListsItsFiles(string url, string[] expected)
    {
        using var t = new UITestHost();
        t.AddCommon();

        Assert.Equal(expected, ResourceFileCollector.ForCurrentWorld().CollectUrl(url));
    }

    /// <summary>
    /// The coin is reached twice and Common's first atlas several times, yet each path appears
    /// once, at the place of its first use.
    /// </summary>
    [Fact]
    public void AComponentCollectsAcrossPackagesEachFileOnce()
    {
        using var t = new UITestHost();
        t.AddCommon();
        t.AddShop();

        var files = ResourceFileCollector.ForCurrentWorld().CollectUrl("ui://Shop/WinShop");

        // scroll bar (coin), Common's panel, own coin again, loader's clip, text font, button icon
        Assert.Equal(["UI/Shop_atlas0.png", "UI/Common_atlas0.png", "UI/Common_atlas1.png"], files);
    }

    /// <summary>
    /// With handlers set, a missing reference is reported and the walk goes on, so the shop's own
    /// atlas is still collected. Children that name a package id go to MissingPackage with the
    /// child's name, and URLs go to MissingItem unchanged, in either URL form.
    /// </summary>
    [Fact]
    public void AChildFromAMissingPackageIsReportedAndSkipped()
    {
        using var t = new UITestHost();
        t.AddShop();
        var missing = new List<(string Child, string Package)>();
        var missingUrls = new List<string>();
        var collector = ResourceFileCollector.ForCurrentWorld();
        collector.MissingPackage = (child, package) => missing.Add((child, package));
        collector.MissingItem = missingUrls.Add;

        var files = collector.CollectUrl("ui://Shop/WinShop");

        Assert.Equal([("panel", "comm0001")], missing);
        Assert.Equal(["ui://Common/spin", "ui://Common/digits", "ui://comm0001i0"], missingUrls);
        Assert.Equal(["UI/Shop_atlas0.png"], files);
    }

    /// <summary>
    /// Without a handler the first missing package stops the collection with an exception, so an
    /// incomplete list is not returned unnoticed.
    /// </summary>
    [Fact]
    public void WithoutHandlersAMissingPackageIsAnError()
    {
        using var t = new UITestHost();
        t.AddShop();

        var ex = Assert.Throws<UIPackageException>(() => ResourceFileCollector.ForCurrentWorld().CollectUrl("ui://Shop/WinShop"));

        Assert.Contains("\"panel\" comes from package comm0001, which is not registered", ex.Message);
    }

    /// <summary>
    /// A contains B and B contains A. The collector does not enter a component again, and still
    /// goes on to B's next child, whose loader leads to the sound file.
    /// </summary>
    [Fact]
    public void ComponentsThatContainEachOtherDoNotLoopForever()
    {
        using var t = new UITestHost();
        UIPackage.AddPackage(UITestHost.Utf8("""
            {"format": "vorn-ui-package", "version": 1, "id": "loop0001", "name": "Loop", "items": [
              {"id": "a", "name": "A", "kind": "component", "component": {"children": [{"name": "b", "type": "component", "src": "b"}]}},
              {"id": "b", "name": "B", "kind": "component", "component": {"children": [{"name": "a", "type": "component", "src": "a"},
                                                                                   {"name": "s", "type": "loader", "url": "ui://Loop/snd"}]}},
              {"id": "s", "name": "snd", "kind": "sound", "file": "s.ogg"}]}
            """), "UI/Loop", t.Load);

        Assert.Equal(["UI/Loop_s.ogg"], ResourceFileCollector.ForCurrentWorld().CollectUrl("ui://Loop/A"));
        // Building the objects cannot skip the repeat, since each A would need another B inside
        // it, so creation refuses the cycle.
        var ex = Assert.Throws<UIPackageException>(() => UIPackage.CreateObjectFromURL("ui://Loop/A"));
        Assert.Contains("contains itself", ex.Message);
    }
}
