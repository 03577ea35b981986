/*
 * Checks how a package description in JSON is turned into objects, and how a broken one is
 * refused. The reader takes bytes or a string and needs no host or registered package, so the
 * tests call it directly. Each refusal is a UIPackageFormatException, and the tests compare only
 * the part of its message that tells the package's author where and what the mistake is.
 */
namespace Vorn.UI.Tests;

public sealed class PackageDescriptionTests
{
    /// <summary>
    /// Holds the four leading properties without the surrounding braces, so each test closes the
    /// object itself after adding its items. It must stay a constant because attribute arguments
    /// are built from it.
    /// </summary>
    private const string Header = "\"format\": \"vorn-ui-package\", \"version\": 1, \"id\": \"abcd1234\", \"name\": \"P\"";

    /// <summary>
    /// Reads a complete fixture to check that items, controller pages and gear settings arrive
    /// together and in file order. The left button's gear lists only the page "double", which is
    /// also the controller's selected page.
    /// </summary>
    [Fact]
    public void BootFixtureReadsWithItsWindowsAndController()
    {
        var description = PackageDescriptionReader.Read(UITestHost.Fixture("boot_fui.json"));

        Assert.Equal("boot0001", description.Id);
        Assert.Equal("Boot", description.Name);
        Assert.Equal(["WinBootMain", "WinBootPopUp"], description.Items.Select(i => i.Name));
        var popup = description.Items[1].Component!;
        var controller = Assert.Single(popup.Controllers);
        Assert.Equal(["single", "double"], controller.Pages);
        Assert.Equal("double", controller.Selected);
        var left = popup.Children.Single(c => c.Name == "btn_left");
        Assert.Equal(ChildType.Button, left.Type);
        Assert.Equal("取消", left.Text);
        Assert.Equal(["double"], left.Gear!.Pages);
        Assert.Equal(new System.Numerics.Vector2(360, 80), left.Size);
    }

    /// <summary>
    /// Three bytes of UTF-8 byte order mark come before the opening brace. A JSON parser given the
    /// raw bytes would reject them, so the reader has to skip the mark.
    /// </summary>
    [Fact]
    public void ByteOrderMarkIsAccepted()
    {
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(UITestHost.Utf8("{" + Header + ", \"items\": []}")).ToArray();

        Assert.Equal("P", PackageDescriptionReader.Read(bytes).Name);
    }

    /// <summary>
    /// The header constant cannot be used here because it carries version 1.
    /// </summary>
    [Fact]
    public void OtherVersionIsRejectedWithBothVersionsNamed()
    {
        var ex = Assert.Throws<UIPackageFormatException>(() => PackageDescriptionReader.Read(
            "{\"format\": \"vorn-ui-package\", \"version\": 2, \"id\": \"abcd1234\", \"name\": \"P\", \"items\": []}"));

        Assert.Contains("version 2 is not supported", ex.Message);
        Assert.Contains("version 1", ex.Message);
    }

    [Fact]
    public void MalformedJsonNamesTheLine()
    {
        var ex = Assert.Throws<UIPackageFormatException>(() => PackageDescriptionReader.Read("{\n" + Header + ",\n \"items\": [ { ]\n}"));

        Assert.Contains("not valid JSON (line 3)", ex.Message);
    }

    /// <summary>
    /// Each row breaks one rule. Messages that name a place use a path such as $.items[0].kind,
    /// with indexes from zero. References have to resolve inside the description: an image's atlas
    /// among the package's atlas items, a gear's controller within its own component. File values
    /// may not contain a folder part, whether it leads up or down, and item ids must be unique even
    /// if the names differ.
    /// </summary>
    [Theory]
    [InlineData("{\"version\": 1, \"id\": \"abcd1234\", \"name\": \"P\"}", "$.format must be \"vorn-ui-package\"")]
    [InlineData("{\"format\": \"vorn-ui-package\", \"version\": 1, \"id\": \"abc\", \"name\": \"P\"}", "must be exactly 8 ASCII letters or digits")]
    [InlineData("{" + Header + ", \"items\": [{\"id\": \"a\", \"name\": \"a\", \"kind\": \"atlas\"}]}", "$.items[0].file is required for a atlas item")]
    [InlineData("{" + Header + ", \"items\": [{\"id\": \"a\", \"name\": \"a\", \"kind\": \"misc\", \"file\": \"../x.bin\"}]}", "must be a plain file name")]
    [InlineData("{" + Header + ", \"items\": [{\"id\": \"a\", \"name\": \"a\", \"kind\": \"misc\", \"file\": \"sub/x.bin\"}]}", "must be a plain file name")]
    [InlineData("{" + Header + ", \"items\": [{\"id\": \"a\", \"name\": \"a\", \"kind\": \"widget\"}]}", "$.items[0].kind is \"widget\"")]
    [InlineData("{" + Header + ", \"items\": [{\"id\": \"a\", \"name\": \"a\", \"kind\": \"image\", \"atlas\": \"zz\"}]}", "atlas \"zz\" is not a atlas item of this package")]
    [InlineData("{" + Header + ", \"items\": [{\"id\": \"a\", \"name\": \"a\", \"kind\": \"misc\", \"file\": \"x\"}, {\"id\": \"a\", \"name\": \"b\", \"kind\": \"misc\", \"file\": \"y\"}]}", "duplicate item id \"a\"")]
    [InlineData("{" + Header + ", \"items\": [{\"id\": \"a\", \"name\": \"a\", \"kind\": \"component\", \"component\": {\"children\": [{\"name\": \"b\", \"type\": \"button\", \"gear\": {\"controller\": \"c\", \"pages\": [\"x\"]}}]}}]}", "controller \"c\", which its component does not declare")]
    [InlineData("{" + Header + ", \"items\": [{\"id\": \"a\", \"name\": \"a\", \"kind\": \"component\", \"component\": {\"children\": [{\"name\": \"b\", \"type\": \"text\", \"color\": \"red\"}]}}]}", "must be a colour")]
    [InlineData("{" + Header + ", \"items\": [{\"id\": \"a\", \"name\": \"a\", \"kind\": \"component\", \"component\": {\"children\": [{\"name\": \"b\", \"type\": \"loader\", \"relations\": [\"left\"]}]}}]}", "relations has \"left\"")]
    public void BrokenDescriptionsSayWhatIsWrong(string json, string expected)
    {
        var ex = Assert.Throws<UIPackageFormatException>(() => PackageDescriptionReader.Read(json));

        Assert.Contains(expected, ex.Message);
    }
}
