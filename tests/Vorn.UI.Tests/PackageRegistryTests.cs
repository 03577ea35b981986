/*
 * Covers registering packages, finding them and their items, and loading and unloading the items'
 * assets. Static UIPackage calls work on the current world's registry, so a UITestHost has to
 * exist first. The host passes its Load method as the callback: it answers from the Assets
 * dictionary and records each path in Requests, which lets the tests count how often an asset was
 * asked for. Lookups accept names or ids, while removal is by id.
 */
using Vorn.Engine;

namespace Vorn.UI.Tests;

public sealed class PackageRegistryTests
{
    [Fact]
    public void PackagesAreFoundByNameAndIdAndRemovedById()
    {
        using var t = new UITestHost();
        var boot = t.AddBoot();
        var common = t.AddCommon();

        Assert.Same(boot, UIPackage.GetByName("Boot"));
        Assert.Same(common, UIPackage.GetById("comm0001"));
        // Packages are listed in the order they were registered.
        Assert.Equal([boot, common], UIPackage.Packages);

        Assert.True(UIPackage.RemovePackage("boot0001"));
        Assert.Null(UIPackage.GetByName("Boot"));
        Assert.Null(UIPackage.GetById("boot0001"));
        // Removing an id that is no longer registered reports false instead of throwing.
        Assert.False(UIPackage.RemovePackage("boot0001"));
        Assert.Same(common, UIPackage.GetByName("Common"));
    }

    /// <summary>
    /// The id decides identity: a second add with a known id returns the existing instance and
    /// leaves the registry at one package.
    /// </summary>
    [Fact]
    public void AddingTheSameIdAgainGivesTheRegisteredPackage()
    {
        using var t = new UITestHost();
        var first = t.AddBoot();

        Assert.Same(first, t.AddBoot());
        Assert.Single(UIPackage.Packages);
    }

    /// <summary>
    /// Names must be unique too, since URLs can address a package by name. The error states the id
    /// that already holds the name.
    /// </summary>
    [Fact]
    public void ANameTakenByAnotherIdIsRefused()
    {
        using var t = new UITestHost();
        t.AddBoot();
        var other = UITestHost.Utf8("{\"format\": \"vorn-ui-package\", \"version\": 1, \"id\": \"boot0002\", \"name\": \"Boot\", \"items\": []}");

        var ex = Assert.Throws<UIPackageException>(() => UIPackage.AddPackage(other, "UI/Boot", t.Load));
        Assert.Contains("already registered with id boot0001", ex.Message);
    }

    /// <summary>
    /// With only a prefix given, the description is requested as the prefix plus "_fui.bytes". If
    /// the callback has nothing for that path, the add throws and names the path it tried.
    /// </summary>
    [Fact]
    public void AddByPrefixAsksTheCallbackForTheDescription()
    {
        using var t = new UITestHost();
        t.Assets["UI/Boot_fui.bytes"] = UITestHost.Fixture("boot_fui.json");

        var package = UIPackage.AddPackage("UI/Boot", t.Load);

        Assert.Equal("Boot", package.Name);
        Assert.Equal(["UI/Boot_fui.bytes"], t.Requests);
        var missing = Assert.Throws<UIPackageException>(() => UIPackage.AddPackage("UI/Nope", t.Load));
        Assert.Contains("UI/Nope_fui.bytes was not found", missing.Message);
    }

    [Theory]
    [InlineData("ui://Boot/WinBootPopUp", UrlLookup.Found)]
    [InlineData("ui://boot0001p0", UrlLookup.Found)]
    [InlineData("ui://Boot/Nothing", UrlLookup.ItemMissing)]
    [InlineData("ui://boot0001zz", UrlLookup.ItemMissing)]
    [InlineData("ui://Shop/WinShop", UrlLookup.PackageMissing)]
    [InlineData("ui://shop0001w0", UrlLookup.PackageMissing)]
    [InlineData("ui://boot0001", UrlLookup.Malformed)]
    [InlineData("ui://Boot/", UrlLookup.Malformed)]
    [InlineData("http://Boot/WinBootPopUp", UrlLookup.Malformed)]
    public void UrlsResolveInBothForms(string url, UrlLookup expected)
    {
        using var t = new UITestHost();
        t.AddBoot();

        var result = UIPackage.FindItem(url, out var item);

        Assert.Equal(expected, result);
        // GetItemByURL folds the three kinds of failure into null, so FindItem is the one to call
        // when the reason matters.
        if (expected == UrlLookup.Found)
            Assert.Equal("WinBootPopUp", item!.Name);
        else
            Assert.Null(UIPackage.GetItemByURL(url));
    }

    /// <summary>
    /// An item's Url uses the id form and leads back to the same item. Its AssetPath joins the
    /// package's prefix, an underscore and the file name: UI/Common and atlas0.png. An image has no
    /// texture file of its own and points to its atlas item instead.
    /// </summary>
    [Fact]
    public void ItemsAreFoundByIdAndNameAndKnowTheirUrlsAndFiles()
    {
        using var t = new UITestHost();
        var common = t.AddCommon();

        var atlas = common.GetItem("a0")!;
        Assert.Same(atlas, common.GetItemByName("atlas0"));
        Assert.Equal("ui://comm0001a0", atlas.Url);
        Assert.Same(atlas, UIPackage.GetItemByURL(atlas.Url));
        Assert.Equal("UI/Common_atlas0.png", atlas.AssetPath);
        Assert.Same(atlas, common.GetItemByName("icon")!.Atlas);
        Assert.Equal(PackageItemType.Font, common.GetItem("f1")!.Type);
        Assert.Equal("i1", common.GetItem("f1")!.RawDescription.GetProperty("glyphs").GetProperty("0").GetString());
    }

    /// <summary>
    /// The icon's asset is its atlas's texture. A null answer is not remembered, so the next call
    /// asks again, but a found texture is kept: three GetAsset calls after registration cause two
    /// requests, one that failed and one that succeeded.
    /// </summary>
    [Fact]
    public void AnAssetNotReadyYetIsAskedForAgainLater()
    {
        using var t = new UITestHost();
        var icon = t.AddCommon().GetItemByName("icon")!;

        Assert.Null(icon.GetAsset());
        var texture = new FakeTexture();
        t.Assets["UI/Common_atlas0.png"] = texture;

        Assert.Same(texture, icon.GetAsset());
        Assert.Same(texture, icon.GetAsset());
        Assert.Equal(["UI/Common_atlas0.png", "UI/Common_atlas0.png"], t.Requests);
    }

    /// <summary>
    /// Unloading forgets the texture either way, but disposes it only if the host has not kept
    /// ownership. A second unload of the same file finds nothing loaded and returns false.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void UnloadingByFileDropsTheTextureAndDisposesItOnlyWhenThePackageOwnsIt(bool hostOwns, bool expectDisposed)
    {
        using var t = new UITestHost { HostOwnsAssets = hostOwns };
        var atlas = t.AddCommon().GetItem("a0")!;
        var texture = new FakeTexture();
        t.Assets["UI/Common_atlas0.png"] = texture;
        atlas.GetAsset();

        Assert.True(UIPackage.UnloadAssetOfFile("UI/Common_atlas0.png"));

        Assert.False(atlas.IsAssetLoaded);
        Assert.Equal(expectDisposed, texture.Disposed);
        Assert.False(UIPackage.UnloadAssetOfFile("UI/Common_atlas0.png"));
    }

    /// <summary>
    /// Unloading by file concerns textures. A loaded binary item with a matching path stays loaded,
    /// and the call returns false.
    /// </summary>
    [Fact]
    public void UnloadingByFileLeavesOtherKindsAlone()
    {
        using var t = new UITestHost();
        var data = t.AddCommon().GetItem("x0")!;
        t.Assets["UI/Common_data.bin"] = new byte[] { 1 };
        data.GetAsset();

        Assert.False(UIPackage.UnloadAssetOfFile("UI/Common_data.bin"));
        Assert.True(data.IsAssetLoaded);
    }

    /// <summary>
    /// Constructing the second host makes its world current, so the static lookup no longer sees
    /// the first host's package until that world is made current again.
    /// </summary>
    [Fact]
    public void PackagesBelongToTheirWorld()
    {
        using var a = new UITestHost();
        a.AddBoot();
        using var b = new UITestHost();

        Assert.Null(UIPackage.GetByName("Boot"));
        a.World.MakeCurrent();
        Assert.NotNull(UIPackage.GetByName("Boot"));
    }
}
