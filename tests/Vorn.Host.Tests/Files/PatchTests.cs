/*
 * Checks how a patch directory overrides the files of the installed base pack, both at start-up
 * and through UpdatePatchFileInfo afterwards. Start-up reads the patch manifest, skips entries
 * whose hash equals the base, and registers the rest as local single files. One unusable entry
 * discards the whole patch, so the game runs on either the full patch or the plain base. Tests
 * write the directory before Init when start-up should see it, and after Init when a single file
 * is registered by call.
 */
using Streaming;
using Vorn.Engine;
using Xunit;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.Files;

public sealed class PatchTests
{
    /// <summary>
    /// Differs from the base hashes, so an entry carrying it counts as changed. It is not the hash
    /// of the patched texts either: registration takes the manifest's value as it stands.
    /// </summary>
    private const string PatchedMd5 = "11111111111111111111111111111111";

    /// <summary>
    /// The pack is both listed in the manifest and written as a real file in the install folder.
    /// Init must come later, as it serialises the manifest collected so far. The caller disposes
    /// the world.
    /// </summary>
    private static RegistryWorld WithBase()
    {
        var w = new RegistryWorld();
        w.AddPack("base", AssetPackType.Pack, inApp: true, RegistryWorld.Contents("a.bundle", "b.bundle", "c.bundle"));
        w.InstallPackFile("base", RegistryWorld.Contents("a.bundle", "b.bundle", "c.bundle"));
        return w;
    }

    [Fact]
    public void Patch_files_replace_their_base_entries_and_set_the_working_asset_version()
    {
        using var w = WithBase();
        w.WritePatch(12, [("b.bundle", PatchedMd5), ("new.bundle", PatchedMd5)], ("b.bundle", "patched b"), ("new.bundle", "new"));

        var routine = w.Init();

        Assert.Equal(RoutineState.Finished, routine.State);
        var b = StreamingFacade.GetFileInfo("b.bundle")!;
        // A patch file stands alone, so its offset is 0 and its type changes from Pack to Single.
        Assert.Equal((w.PatchDir + "b.bundle", "Patch", FileType.Single, Location.Local, 0UL, PatchedMd5), (b.Path, b.PackName, b.Type, b.Location, b.Offset, b.MD5));
        // The install manifest has no "new.bundle": a patch can add files as well as replace them.
        Assert.Equal("Patch", StreamingFacade.GetFileInfo("new.bundle")!.PackName);
        Assert.Equal("base", StreamingFacade.GetFileInfo("a.bundle")!.PackName);
        Assert.Contains("[Streaming] UpdatePatchInfo " + b, w.Lines(LogLevel.Info));
        // The patch's big version (99) is compared with nothing.
        Assert.Equal(12, StreamingFacade.GetVersion()!.assetVersion);
        Assert.Equal(3, StreamingFacade.GetBaseVersion()!.assetVersion);
    }

    [Fact]
    public void A_patch_equal_to_the_base_is_not_registered_and_need_not_exist()
    {
        using var w = WithBase();
        // AddPack hashes the text "content of a.bundle", so this entry equals the base. Its file
        // is deliberately not written. With a different hash, the missing file would make the
        // whole directory unusable.
        w.WritePatch(12, [("a.bundle", MD5.ComputeHash("content of a.bundle")), ("b.bundle", PatchedMd5)], ("b.bundle", "patched b"));

        w.Init();

        Assert.Equal((FileType.Pack, "base"), (StreamingFacade.GetFileInfo("a.bundle")!.Type, StreamingFacade.GetFileInfo("a.bundle")!.PackName));
        Assert.Equal("Patch", StreamingFacade.GetFileInfo("b.bundle")!.PackName);
        Assert.True(Directory.Exists(w.PatchDir));
    }

    /// <summary>
    /// Attribute arguments must be constants, but the patch directory is known only at run time, so
    /// "{PATCH}" is replaced in the test body.
    /// </summary>
    [Theory]
    [InlineData("no manifest", "删除Patch目录 patchAssetInfo不存在")]
    [InlineData("broken json", "删除Patch目录 patchAssetInfo解析失败")]
    [InlineData("null manifest", "删除Patch目录 patchAssetInfo解析失败")]
    [InlineData("null entry", "删除Patch目录 patchAssetInfo解析失败")]
    [InlineData("one file missing", "删除Patch目录 文件不存在path {PATCH}c.bundle")]
    public void An_unusable_patch_directory_is_deleted_as_a_whole_and_the_base_stays(string patch, string line)
    {
        using var w = WithBase();
        var manifest = w.PatchDir + Const.PATCH_ASSET_INFO_NAME;
        switch (patch)
        {
            case "no manifest": w.WriteFile(w.PatchDir + "b.bundle", "patched b"); break;
            case "broken json": w.WriteFile(manifest, "{\"details\": ["); break;
            // This is valid JSON that yields no manifest object, and it is reported like a parse
            // failure.
            case "null manifest": w.WriteFile(manifest, "null"); break;
            case "null entry": w.WriteFile(manifest, "{\"assetVersion\":12,\"details\":[null]}"); break;
            // "b.bundle" is complete and only "c.bundle" lacks its file, which shows that one
            // missing file discards the good ones too.
            default: w.WritePatch(12, [("b.bundle", PatchedMd5), ("c.bundle", PatchedMd5)], ("b.bundle", "patched b")); break;
        }

        var routine = w.Init();

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.False(Directory.Exists(w.PatchDir));
        Assert.Contains("[Streaming] " + line.Replace("{PATCH}", w.PatchDir, StringComparison.Ordinal), w.Lines(LogLevel.Info));
        foreach (var name in new[] { "a.bundle", "b.bundle", "c.bundle" })
        {
            var entry = StreamingFacade.GetFileInfo(name)!;
            Assert.Equal(("base", FileType.Pack, Location.App), (entry.PackName, entry.Type, entry.Location));
        }
        // No entry may be registered before the whole patch has been checked. Otherwise "b.bundle"
        // would point into a directory that is then deleted.
        Assert.DoesNotContain(w.Lines(LogLevel.Info), l => l.Contains("UpdatePatchInfo", StringComparison.Ordinal));
        Assert.Equal(3, StreamingFacade.GetVersion()!.assetVersion);
    }

    [Fact]
    public void An_unusable_patch_directory_that_cannot_be_deleted_is_an_error_and_the_base_stays()
    {
        using var w = WithBase();
        w.WritePatch(12, [("b.bundle", PatchedMd5), ("c.bundle", PatchedMd5)], ("b.bundle", "patched b"));

        // Start-up must still finish and ignore the patch, even though its files stay on disk.
        var routine = w.Init(files => files.DeleteDirectory = _ => throw new UnauthorizedAccessException("Access denied"));

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.True(Directory.Exists(w.PatchDir));
        Assert.StartsWith("[Streaming] Cannot delete " + w.PatchDir + " (Access denied)", w.Lines(LogLevel.Error)[^1], StringComparison.Ordinal);
        Assert.Equal("base", StreamingFacade.GetFileInfo("b.bundle")!.PackName);
        Assert.Equal(3, StreamingFacade.GetVersion()!.assetVersion);
    }

    [Fact]
    public void Registering_a_missing_patch_file_writes_the_engine_log_and_changes_nothing()
    {
        using var w = WithBase();
        w.Init();
        var before = StreamingFacade.GetFileInfo("a.bundle");

        // Nothing was written to the patch directory, so the call finds no file. The entry must
        // remain the very same object, not an equal copy.
        StreamingFacade.UpdatePatchFileInfo("a.bundle", PatchedMd5);

        Assert.Same(before, StreamingFacade.GetFileInfo("a.bundle"));
        // Written untagged, past the streaming logger.
        Assert.Equal("Patch文件不存在 a.bundle", w.Lines(LogLevel.Error)[^1]);
    }

    [Fact]
    public void Registering_a_downloaded_patch_file_replaces_the_entry_without_an_event()
    {
        using var w = WithBase();
        w.Init();
        var raised = 0;
        StreamingFacade.Current!.FileMgr.EventFileInfosChange += _ => raised++;
        // Written after Init, because start-up deletes a patch directory that has no manifest.
        w.WriteFile(w.PatchDir + "a.bundle", "patched a");

        StreamingFacade.UpdatePatchFileInfo("a.bundle", PatchedMd5);

        var entry = StreamingFacade.GetFileInfo("a.bundle")!;
        Assert.Equal((w.PatchDir + "a.bundle", "Patch", PatchedMd5), (entry.Path, entry.PackName, entry.MD5));
        Assert.Equal("[Streaming] UpdatePatchInfo " + entry, w.Lines(LogLevel.Info)[^1]);
        // Unlike UpdatePackInfo, registering a patch file does not raise EventFileInfosChange, so
        // a holder of the old entry has to ask again.
        Assert.Equal(0, raised);
    }
}
