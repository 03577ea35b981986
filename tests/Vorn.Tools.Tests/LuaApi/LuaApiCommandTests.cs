/*
 * Checks that the lua-api command writes, prints and verifies the same reference page, and that
 * the page committed under docs is up to date. Pages made here go to a temporary folder that
 * Dispose deletes; the committed page is only passed to --check.
 */
using Vorn.Tools.Tests.Content;
using Xunit;

namespace Vorn.Tools.Tests.LuaApi;

public sealed class LuaApiCommandTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-lua-api-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string CommittedPage => Path.Combine(ContentRun.RepositoryRoot, "docs", "lua-api.md");

    [Fact]
    public void The_committed_reference_is_what_the_bindings_give()
    {
        var check = ContentRun.Vorn("lua-api", "--check", CommittedPage);

        // On failure the message carries the command that regenerates the page, since a change to
        // the bindings makes this test fail until that is run.
        Assert.True(check.Code == 0, check.Error + "(run: dotnet run --project src/Vorn.Tools -- lua-api --out docs/lua-api.md)");
    }

    [Fact]
    public void Out_writes_the_page_that_check_then_accepts_and_a_changed_page_is_stale()
    {
        var page = Path.Combine(_root, "api.md");

        Assert.Equal(0, ContentRun.Vorn("lua-api", "--out", page).Code);
        var text = File.ReadAllText(page);
        Assert.Contains("### Streaming.Streaming", text, StringComparison.Ordinal);
        // Also guards the edit below: without this name in the page, the replacement would change
        // nothing and the page would not be stale.
        Assert.Contains("- `Streaming.Streaming.LoadAssetAsync(", text, StringComparison.Ordinal);
        Assert.Equal(text, ContentRun.Vorn("lua-api").Out);
        Assert.Equal(0, ContentRun.Vorn("lua-api", "--check", page).Code);

        File.WriteAllText(page, text.Replace("LoadAssetAsync", "LoadAsset", StringComparison.Ordinal));
        var stale = ContentRun.Vorn("lua-api", "--check", page).ErrorLine();
        Assert.Contains("vorn lua-api --out " + page, stale, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case leaves out the path that --check needs; the second is an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--check")]
    [InlineData("--bogus")]
    public void Bad_arguments_exit_2(string option) =>
        Assert.Equal(2, ContentRun.Vorn("lua-api", option).Code);
}
