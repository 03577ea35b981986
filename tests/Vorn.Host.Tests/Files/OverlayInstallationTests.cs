/*
 * Checks how streaming start-up handles a stored build that differs from the running one: the
 * patch and download directories are deleted, then the new build is stored. The tests set up the
 * preference and the directories before Init, because start-up compares the builds and reads the
 * directories as it runs. They judge the result by the directories, the stored key, the log and
 * the registry entries. The stored key also marks a finished wipe, so it has to keep its old value
 * while a deletion fails.
 */
using Streaming;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Files;

public sealed class OverlayInstallationTests
{
    /// <summary>
    /// Gives the whole log line for a stored build that is not "g1". A missing key shows up as an
    /// empty text, so a fresh installation expects Mismatch("").
    /// </summary>
    private static string Mismatch(string installed) => "[Streaming] AppGitVer g1 与 InstallAppGitVer " + installed + "不一致, 需处理覆盖安装";

    [Fact]
    public void A_fresh_installation_stores_its_build_and_finds_nothing_to_delete()
    {
        using var w = new RegistryWorld(installedAppGit: null);

        var routine = w.Init();

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.Equal(RegistryWorld.AppGit, w.Host.World.Preferences.GetString(FileManager.APP_GIT_VER_KEY));
        Assert.Contains(Mismatch(""), w.Lines(LogLevel.Info));
        // The mismatch is logged even here, but no directory exists, so no deletion line may
        // follow it.
        Assert.DoesNotContain(w.Lines(LogLevel.Info), line => line.Contains("覆盖安装,删除", StringComparison.Ordinal));
    }

    /// <summary>
    /// With null the key is missing although old downloads exist. That counts as another build too,
    /// so leftovers of unknown origin go the same way as those of "g0".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("g0")]
    public void Another_build_installed_over_the_old_one_deletes_patches_and_downloads(string? installed)
    {
        using var w = new RegistryWorld(installed);
        w.AddPack("extra", AssetPackType.Pack, inApp: false, RegistryWorld.Contents("a.bundle"));
        w.DownloadPackFile("extra", RegistryWorld.Contents("a.bundle"));
        w.WritePatch(9, [("a.bundle", "0123")], ("a.bundle", "patched"));

        var routine = w.Init();

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.False(Directory.Exists(w.PatchDir));
        Assert.False(Directory.Exists(w.PackDir));
        var info = w.Lines(LogLevel.Info);
        // IndexOf gives -1 when the line is absent, hence the check that follows. The position is
        // kept because the two deletion lines must come directly after the mismatch, patch
        // directory first.
        var mismatch = Array.IndexOf([.. info], Mismatch(installed ?? ""));
        Assert.True(mismatch >= 0);
        Assert.Equal(["[Streaming] 覆盖安装,删除更新目录", "[Streaming] 覆盖安装,删除分包目录"], info.Skip(mismatch + 1).Take(2));
        Assert.Equal(RegistryWorld.AppGit, w.Host.World.Preferences.GetString(FileManager.APP_GIT_VER_KEY));
        // The registry is then built on what is left: the pack is on the server again, no patch applies.
        var entry = w.Files.GetFileInfo("a.bundle")!;
        Assert.Equal((FileType.Single, Location.Remote, "extra"), (entry.Type, entry.Location, entry.PackName));
        // 3 is the installed version. Had the patch survived, its 9 would be the working version.
        Assert.Equal(3, global::Streaming.Streaming.GetVersion()!.assetVersion);
    }

    [Fact]
    public void A_wipe_that_fails_records_no_new_build_uses_no_old_download_and_is_tried_again_at_the_next_start()
    {
        using var w = new RegistryWorld("g0");
        w.AddPack("extra", AssetPackType.Pack, inApp: false, RegistryWorld.Contents("a.bundle"));
        w.DownloadPackFile("extra", RegistryWorld.Contents("a.bundle"));
        w.WritePatch(9, [("a.bundle", "0123")], ("a.bundle", "patched"));
        Action<string>? delete = null;

        // Storage that refuses every deletion, as a file system mounted read-only does (even for root).
        var routine = w.Init(files =>
        {
            // The working delegate is kept so that the second start below can delete again. The
            // swap happens in the prepare callback, after the routine is created and before it
            // runs.
            delete = files.DeleteDirectory;
            files.DeleteDirectory = _ => throw new IOException("Read-only file system");
        });

        Assert.Equal(RoutineState.Finished, routine.State);
        // A failed deletion is logged as an error but does not fail start-up.
        Assert.False(w.Failed);
        // The old build has to stay stored: it is what makes the next start see a mismatch and
        // retry the wipe.
        Assert.Equal("g0", w.Host.World.Preferences.GetString(FileManager.APP_GIT_VER_KEY));
        var errors = w.Lines(LogLevel.Error);
        foreach (var dir in new[] { w.PatchDir, w.PackDir })
        {
            Assert.True(Directory.Exists(dir));
            Assert.Contains(errors, line => line.StartsWith("[Streaming] Cannot delete " + dir + " (Read-only file system)", StringComparison.Ordinal));
        }
        // The old build's pack and patch stay unused: the pack is on the server again, no patch applies.
        var entry = w.Files.GetFileInfo("a.bundle")!;
        Assert.Equal((FileType.Single, Location.Remote, "extra"), (entry.Type, entry.Location, entry.PackName));
        // The pack file is still on disk, yet the pack counts as not downloaded, so its old
        // content is not used.
        Assert.Equal(["extra"], w.Files.GetNotExistPackList());
        Assert.Equal(3, global::Streaming.Streaming.GetVersion()!.assetVersion);

        // The next start, on storage that deletes again, finishes the wipe and only then records the build.
        w.Files.DeleteDirectory = delete!;
        // Destroy drops the registry built by the first start, so InitAsync runs on the same world
        // as a new start would.
        w.Files.Destroy();
        Assert.Equal(RoutineState.Finished, w.Run(w.Files.InitAsync()).State);

        Assert.False(Directory.Exists(w.PatchDir));
        Assert.False(Directory.Exists(w.PackDir));
        Assert.Equal(RegistryWorld.AppGit, w.Host.World.Preferences.GetString(FileManager.APP_GIT_VER_KEY));
    }

    [Fact]
    public void Reinstalling_the_same_build_keeps_downloads_and_patches()
    {
        using var w = new RegistryWorld(RegistryWorld.AppGit);
        w.AddPack("extra", AssetPackType.Pack, inApp: false, RegistryWorld.Contents("a.bundle", "b.bundle"));
        w.DownloadPackFile("extra", RegistryWorld.Contents("a.bundle", "b.bundle"));
        w.WritePatch(9, [("b.bundle", "0123")], ("b.bundle", "patched"));

        w.Init();

        Assert.True(Directory.Exists(w.PatchDir));
        Assert.True(Directory.Exists(w.PackDir));
        Assert.DoesNotContain(w.Lines(LogLevel.Info), line => line.Contains("覆盖安装", StringComparison.Ordinal));
        // Both files are in the downloaded pack. "a.bundle" is read from it, while "b.bundle" is
        // also listed in the patch with another hash, so the patch wins.
        Assert.Equal(Location.Local, w.Files.GetFileInfo("a.bundle")!.Location);
        Assert.Equal(FileManager.PATCH_PACK_NAME, w.Files.GetFileInfo("b.bundle")!.PackName);
    }
}
