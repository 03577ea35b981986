/*
 * Checks how compiled script packs are opened, layered and read, first through CodePackParser
 * directly and then through ScriptsLoader, which finds its packs by way of the file registry. A
 * test writes packs into its own LuaHostWorld, creates the parser or initialises the loader, and
 * compares the text of the entries and the logged lines. The parser is a process-wide instance and
 * the loader holds its pack in a static field, so a test that opens one must release or destroy it
 * before the next begins. The collection keeps these tests from running in parallel with others.
 */
using Xunit;
using Vorn.Engine;

namespace Vorn.Host.Tests.LuaHost;

[Collection(ScriptPackCollection.Name)]
public sealed class ScriptPackTests
{
    /// <summary>
    /// The rows fix the order of the mapping. A "Lua" segment is dropped while its case still
    /// counts, even in the middle of a name, so "A.Lua.B" gives "a/b.bytes" but "lua.x" keeps its
    /// folder and gives "lua/x.bytes". Lower-casing, slashes for dots and the ".bytes" ending apply
    /// to the rest.
    /// </summary>
    [Theory]
    [InlineData("Lua.Game.Main", "game/main.bytes")]
    [InlineData("game.main", "game/main.bytes")]
    [InlineData("Lua/Core/Entry/lua_entry", "core/entry/lua_entry.bytes")]
    [InlineData("lua.x", "lua/x.bytes")]
    [InlineData("A.Lua.B", "a/b.bytes")]
    [InlineData("UI.Panels.Shop", "ui/panels/shop.bytes")]
    public void Module_names_map_to_pack_entries(string module, string entry) =>
        Assert.Equal(entry, ScriptsLoader.EntryName(module));

    [Fact]
    public void Patch_pack_entries_come_before_base_entries()
    {
        using var w = new LuaHostWorld();
        w.WriteBase(("game/a.bytes", "base a"), ("game/b.bytes", "base b"));
        // The patch records the MD5 of the base file's bytes, so the base pack has to be written
        // first and must not change afterwards.
        w.WritePatch(ScriptPackWriter.BaseMd5(w.BasePackPath), ("game/a.bytes", "patched a"));

        var parser = CodePackParser.Create(w.BasePackPath, w.PatchPackPath);

        Assert.NotNull(parser);
        Assert.Equal("patched a", Text(parser.GetFile("game/a.bytes")));
        // The patch holds only "a", so "b" falls through to the base pack; "c" is in neither and
        // gives null, not an exception.
        Assert.Equal("base b", Text(parser.GetFile("game/b.bytes")));
        Assert.Null(parser.GetFile("game/c.bytes"));
        parser.Release();
    }

    /// <summary>
    /// What the patch pack carries as extra data: the base pack's MD5 in either letter case, 32
    /// zeros that match no base here, or no extra data.
    /// </summary>
    public enum Recorded { UpperCase, LowerCase, Other, None }

    [Theory]
    [InlineData(Recorded.UpperCase, true, null)]
    [InlineData(Recorded.LowerCase, true, null)]
    [InlineData(Recorded.Other, false, "基础包MD5与补丁包MD5不匹配 patchBaseMd5: 00000000000000000000000000000000 baseMD5: ")]
    [InlineData(Recorded.None, false, "取不到基础包MD5")]
    public void The_patch_pack_must_record_its_base_packs_MD5(Recorded recorded, bool accepted, string? error)
    {
        using var w = new LuaHostWorld();
        w.WriteBase(("game/a.bytes", "base a"));
        var ext = recorded switch
        {
            Recorded.UpperCase => ScriptPackWriter.BaseMd5(w.BasePackPath),
            Recorded.LowerCase => ScriptPackWriter.BaseMd5(w.BasePackPath, lowerCase: true),
            Recorded.Other => "00000000000000000000000000000000"u8.ToArray(),
            _ => null,
        };
        w.WritePatch(ext, ("game/a.bytes", "patched a"));

        var parser = CodePackParser.Create(w.BasePackPath, w.PatchPackPath);

        Assert.Equal(accepted, parser is not null);
        // A refused pair must not leave a half-made instance behind, because a later Create would
        // hand it out.
        Assert.Equal(accepted, CodePackParser.Instance is not null);
        var errors = w.Lines(LogLevel.Error);
        if (error is null)
        {
            Assert.Empty(errors);
            Assert.Equal("patched a", Text(parser!.GetFile("game/a.bytes")));
        }
        else
        {
            var line = Assert.Single(errors);
            Assert.StartsWith(error, line, StringComparison.Ordinal);
            // The real MD5 of the base is known only once the pack is written, so the row holds
            // the start of the message and the end is checked here.
            if (recorded == Recorded.Other)
                Assert.EndsWith(SystemExt.MD5Helper.ComputeFileHash(w.BasePackPath), line, StringComparison.Ordinal);
        }
        parser?.Release();
    }

    [Fact]
    public void A_second_create_returns_the_existing_parser_even_for_other_paths()
    {
        using var w = new LuaHostWorld();
        w.WriteBase(("game/a.bytes", "base a"));
        var first = CodePackParser.Create(w.BasePackPath, "");

        // Neither path names a pack the test wrote, so getting the same object back shows that an
        // existing instance wins over the arguments. Switching packs therefore takes a Release
        // first, which clears Instance.
        Assert.Same(first, CodePackParser.Create("/nowhere/other.pack", "/nowhere/patch.pack"));
        first!.Release();
        Assert.Null(CodePackParser.Instance);
    }

    [Fact]
    public void A_refused_patch_pack_leaves_the_base_pack_alone_in_use()
    {
        using var w = new LuaHostWorld();
        w.WriteBase(("game/a.bytes", "base a"));
        w.WritePatch("not the base"u8.ToArray(), ("game/a.bytes", "patched a"));
        w.Init();

        // CodePackParser.Create gives null for such a pair, yet the loader still starts: the
        // mismatch costs the patch and one logged error, not the base scripts.
        Assert.True(ScriptsLoader.Init());

        var absolute = "";
        Assert.Equal("base a", Text(ScriptsLoader.LoadScript("Game.A", ref absolute)));
        Assert.Equal("", absolute);
        Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith("基础包MD5与补丁包MD5不匹配 patchBaseMd5: not the base", StringComparison.Ordinal));
        ScriptsLoader.Destroy();
        Assert.Null(ScriptsLoader.pack);
    }

    [Fact]
    public void The_loader_reads_the_patch_pack_the_registry_names()
    {
        using var w = new LuaHostWorld();
        w.WriteBase(("game/a.bytes", "base a"), ("game/b.bytes", "base b"));
        w.WritePatch(ScriptPackWriter.BaseMd5(w.BasePackPath), ("game/a.bytes", "patched a"));
        w.Init();

        Assert.True(ScriptsLoader.Init());

        var absolute = "";
        Assert.Equal("patched a", Text(ScriptsLoader.LoadScript("Lua.Game.A", ref absolute)));
        Assert.Equal("base b", Text(ScriptsLoader.LoadScript("game.B", ref absolute)));
        Assert.Null(ScriptsLoader.LoadScript("game.c", ref absolute));
        Assert.Contains("[ScriptLoader]patchPath " + w.PatchPackPath, w.Lines(LogLevel.Info));
        ScriptsLoader.Destroy();
    }

    [Fact]
    public void Without_a_patch_entry_only_the_base_pack_is_used()
    {
        // The argument lists the only file the registry knows, so the loader finds no patch path
        // and neither logs one nor reports an error.
        using var w = new LuaHostWorld("lua/lua_base.pack");
        w.WriteBase(("game/a.bytes", "base a"));
        w.Init();

        Assert.True(ScriptsLoader.Init());

        Assert.False(ScriptsLoader.pack!.HasPatchPack);
        Assert.DoesNotContain(w.Lines(LogLevel.Info), l => l.StartsWith("[ScriptLoader]patchPath", StringComparison.Ordinal));
        Assert.Empty(w.Lines(LogLevel.Error));
        ScriptsLoader.Destroy();
    }

    [Fact]
    public void A_base_pack_from_the_patch_directory_ignores_an_installed_patch_pack_silently()
    {
        using var w = new LuaHostWorld();
        w.WriteBase(("game/a.bytes", "installed base"));
        // This patch matches the installed base, not the downloaded one written below.
        w.WritePatch(ScriptPackWriter.BaseMd5(w.BasePackPath), ("game/a.bytes", "patched a"));
        w.Init();
        var downloaded = ScriptPackWriter.Write(w.PatchDir + "lua/lua_base.pack", [("game/a.bytes", "downloaded base")]);
        // Registering the downloaded file with its hash makes the loader resolve the base pack to
        // the patch directory.
        w.Files.UpdatePatchFileInfo("lua/lua_base.pack", SystemExt.MD5Helper.ComputeFileHash(downloaded));

        Assert.True(ScriptsLoader.Init());

        var absolute = "";
        Assert.Equal("downloaded base", Text(ScriptsLoader.LoadScript("game.a", ref absolute)));
        Assert.False(ScriptsLoader.pack!.HasPatchPack);
        // An empty error list tells a patch that was skipped from one that was tried and refused,
        // since a refusal logs the MD5 mismatch.
        Assert.Empty(w.Lines(LogLevel.Error));
        ScriptsLoader.Destroy();
    }

    [Fact]
    public void A_base_pack_missing_from_the_registry_stops_the_start_with_one_error()
    {
        using var w = new LuaHostWorld("lua/lua_patch.pack");
        w.Init();

        Assert.False(ScriptsLoader.Init());

        var error = Assert.Single(w.Lines(LogLevel.Error));
        Assert.Contains("lua/lua_base.pack is not in the file registry", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Passes null through, so a missing entry can be asserted as null in the same way as text.
    /// </summary>
    private static string? Text(byte[]? bytes) => bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);
}
