/*
 * Runs `vorn content patch` on changed copies of the demo scripts and reads the written pack back.
 * The class fixture builds the base pack once and the tests only read it, while each test gets its
 * own temporary folder for script copies and output. A test prepares a script folder, runs the
 * command through ContentRun.Vorn, then checks exit code, messages and pack bytes.
 */
using System.Text;
using Xunit;

namespace Vorn.Tools.Tests.Content;

/// <summary>vorn content patch: the changed scripts against a base pack, with the base pack's MD5 as extra data.</summary>
public sealed class ContentPatchTests(DemoBuild demo) : IClassFixture<DemoBuild>, IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-content-patch-").FullName;

    private string BasePack => Path.Combine(demo.StreamingAssets, "lua", "lua_base.pack");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string At(string relative) => Path.Combine(_root, relative);

    [Fact]
    public void Patch_holds_the_changed_and_new_scripts_only_and_records_the_base_MD5()
    {
        // CopyFolder does not overwrite, so the target must not hold these files yet; the fresh
        // folder ensures that.
        ContentRun.CopyFolder(Path.Combine(ContentRun.DemoSource, "Lua"), At("Lua"));
        File.AppendAllText(At("Lua/core/entry/lua_entry.lua"), "\n-- changed\n");
        Directory.CreateDirectory(At("Lua/Demo"));
        // The capitals matter: Demo/Extra.lua must come out as demo/extra.bytes.
        File.WriteAllText(At("Lua/Demo/Extra.lua"), "return {}\n");

        var result = ContentRun.Vorn("content", "patch", BasePack, At("Lua"), At("out/lua_patch.pack"));

        Assert.Equal(0, result.Code);
        Assert.Equal("", result.Error);
        // Hashed here from the base file itself, so that the printed value and the stored one are
        // both checked against an independent result.
        var baseMd5 = Streaming.MD5.ComputeFileHash(BasePack);
        Assert.Equal("wrote " + At("out/lua_patch.pack") + ": 2 changed scripts (13 unchanged left out), base MD5 " + baseMd5 + "\n", result.Out);
        using var world = ContentRun.NewWorld();
        var patch = new VornFilePacker(At("out/lua_patch.pack"));
        Assert.True(patch.isOpened());
        // Entry names as in the base pack: lower case, ".bytes", "/" between folders.
        Assert.Equal(["core/entry/lua_entry.bytes", "demo/extra.bytes"], patch.ListRecords()!.Select(r => r.Name));
        Assert.Equal(File.ReadAllBytes(At("Lua/core/entry/lua_entry.lua")), patch.GetFile("core/entry/lua_entry.bytes"));
        // The extra data is the hash as UTF-8 text, not the raw hash bytes.
        Assert.Equal(baseMd5, Encoding.UTF8.GetString(patch.GetExtData()!));
        patch.Release();
    }

    [Fact]
    public void A_folder_of_only_the_changed_script_gives_the_same_patch_as_the_whole_folder()
    {
        ContentRun.CopyFolder(Path.Combine(ContentRun.DemoSource, "Lua"), At("all"));
        File.AppendAllText(At("all/core/entry/lua_entry.lua"), "\n-- changed\n");
        Directory.CreateDirectory(At("only/core/entry"));
        // Scripts missing from this folder must not count as changes or deletions, or b.pack would
        // differ from a.pack.
        File.Copy(At("all/core/entry/lua_entry.lua"), At("only/core/entry/lua_entry.lua"));

        Assert.Equal(0, ContentRun.Vorn("content", "patch", BasePack, At("all"), At("a.pack")).Code);
        Assert.Equal(0, ContentRun.Vorn("content", "patch", BasePack, At("only"), At("b.pack")).Code);

        // Comparing whole files also shows that neither the source folder nor the output name gets
        // into the pack.
        Assert.Equal(File.ReadAllBytes(At("a.pack")), File.ReadAllBytes(At("b.pack")));
    }

    [Fact]
    public void Nothing_changed_is_an_error_and_writes_nothing()
    {
        // This is the same unedited folder the fixture built the base pack from, so no script can
        // differ.
        var result = ContentRun.Vorn("content", "patch", BasePack, Path.Combine(ContentRun.DemoSource, "Lua"), At("p.pack"));

        Assert.Equal(1, result.Code);
        Assert.Contains("differs from " + BasePack + "; there is nothing to patch", result.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(At("p.pack")));
    }

    [Theory]
    [InlineData("missing", ": base pack not found")]
    [InlineData("text", " is not a pack file, or a damaged one")]
    public void A_base_that_is_no_pack_is_an_error(string kind, string expected)
    {
        // For "missing" nothing is ever written at this path; for "text" the file exists but its
        // content is no pack.
        var basePack = At("base.pack");
        if (kind == "text")
            File.WriteAllText(basePack, "no pack at all");

        var result = ContentRun.Vorn("content", "patch", basePack, Path.Combine(ContentRun.DemoSource, "Lua"), At("p.pack"));

        Assert.Equal(1, result.Code);
        Assert.StartsWith("vorn content: " + basePack + expected, result.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(At("p.pack")));
    }
}
