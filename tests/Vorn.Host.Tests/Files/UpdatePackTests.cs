/*
 * Checks UpdatePackInfo, which is called once a pack has been downloaded and switches its files
 * from the server to the local pack. After Init the pack "extra" is remote; a test then puts a
 * file into the pack directory, or leaves it out, and makes the call. Success changes the existing
 * entries in place and raises EventFileInfosChange with those affected. Failure leaves the entries
 * remote and the pack on the not-downloaded list.
 */
using Streaming;
using Vorn.Engine;
using Xunit;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.Files;

public sealed class UpdatePackTests
{
    /// <summary>
    /// Used for both the manifest and the downloaded pack, so the two agree. Its order is also the
    /// order expected in the change event.
    /// </summary>
    private static readonly (string Name, string Text)[] ExtraFiles = RegistryWorld.Contents("x/one.bundle", "x/two.bundle", "x/three.bundle");

    /// <summary>
    /// "base" is in the app and "extra" is not, so "extra" starts out remote. The caller may still
    /// add a patch before running Init.
    /// </summary>
    private static RegistryWorld WithRemotePack()
    {
        var w = new RegistryWorld();
        w.AddPack("base", AssetPackType.Single, inApp: true, RegistryWorld.Contents("main.bundle"));
        w.AddPack("extra", AssetPackType.Pack, inApp: false, ExtraFiles);
        return w;
    }

    [Fact]
    public void A_downloaded_pack_repoints_its_files_and_raises_the_change_event()
    {
        using var w = WithRemotePack();
        w.Init();
        Assert.Equal(["extra"], StreamingFacade.GetNotExistPackList());
        var remoteUrl = StreamingFacade.GetFileInfo("x/two.bundle")!.RemoteUrl;
        // The entries are fetched before the download to show that objects already held by callers
        // are updated, not replaced.
        var held = ExtraFiles.Select(file => StreamingFacade.GetFileInfo(file.Name)!).ToArray();
        global::Streaming.FileInfo[]? changed = null;
        StreamingFacade.Current!.FileMgr.EventFileInfosChange += entries => changed = entries;
        var packPath = w.DownloadPackFile("extra", ExtraFiles);

        StreamingFacade.UpdatePackInfo("extra");

        Assert.Empty(StreamingFacade.GetNotExistPackList());
        Assert.Equal(held, changed);
        foreach (var (entry, (name, text)) in held.Zip(ExtraFiles))
        {
            Assert.Same(entry, StreamingFacade.GetFileInfo(name));
            Assert.Equal((packPath, FileType.Pack, Location.Local), (entry.Path, entry.Type, entry.Location));
            // Reading the text back at the entry's offset proves that the offset was taken from
            // the real pack. The texts are ASCII, so their length is also their byte count.
            Assert.Equal(text, RegistryWorld.ReadAt(entry, text.Length));
        }
        // The server address is left as it was.
        Assert.Equal(remoteUrl, held[1].RemoteUrl);
        Assert.Equal("[Streaming] UpdatePackInfo extra", w.Lines(LogLevel.Info)[^1]);
        Assert.Equal(Location.App, StreamingFacade.GetFileInfo("main.bundle")!.Location);
        // The update must not leave a pack open after reading it.
        Assert.Equal(0, AssetManagerNative.OpenCount);
    }

    /// <summary>
    /// No entry is requested before the update, so this covers entries first looked up afterwards.
    /// They need the same local path and a full server address, and repeated lookups must return
    /// one object.
    /// </summary>
    [Fact]
    public void Entries_nobody_asked_for_before_the_download_answer_with_the_pack_and_are_one_object_each()
    {
        using var w = WithRemotePack();
        w.Init();
        var packPath = w.DownloadPackFile("extra", ExtraFiles);

        StreamingFacade.UpdatePackInfo("extra");

        foreach (var (name, text) in ExtraFiles)
        {
            var entry = StreamingFacade.GetFileInfo(name)!;
            Assert.Same(entry, StreamingFacade.GetFileInfo(name));
            Assert.Equal((packPath, FileType.Pack, Location.Local), (entry.Path, entry.Type, entry.Location));
            Assert.Equal(StreamingFacade.GetAppPackRemoteUrl() + "extra/" + name, entry.RemoteUrl);
            Assert.Equal(text, RegistryWorld.ReadAt(entry, text.Length));
        }
    }

    [Fact]
    public void Patched_files_of_the_pack_keep_their_patch()
    {
        using var w = WithRemotePack();
        // Written before Init, which is when the patch is read. The later pack update must not
        // point this file back at the pack.
        w.WritePatch(8, [("x/one.bundle", "22222222222222222222222222222222")], ("x/one.bundle", "patched"));
        w.Init();
        global::Streaming.FileInfo[]? changed = null;
        StreamingFacade.Current!.FileMgr.EventFileInfosChange += entries => changed = entries;
        w.DownloadPackFile("extra", ExtraFiles);

        StreamingFacade.UpdatePackInfo("extra");

        var one = StreamingFacade.GetFileInfo("x/one.bundle")!;
        Assert.Equal((w.PatchDir + "x/one.bundle", "Patch", FileType.Single), (one.Path, one.PackName, one.Type));
        // The patched file did not change, so the event leaves it out and names the other two in
        // manifest order.
        Assert.Equal(["x/two.bundle", "x/three.bundle"], changed!.Select(entry => entry.Name));
    }

    [Fact]
    public void A_pack_that_was_not_downloaded_is_an_error_and_changes_nothing()
    {
        using var w = WithRemotePack();
        w.Init();
        var raised = false;
        StreamingFacade.Current!.FileMgr.EventFileInfosChange += _ => raised = true;

        StreamingFacade.UpdatePackInfo("extra");

        Assert.Equal("[Streaming] Pack 文件不存在 extra", w.Lines(LogLevel.Error)[^1]);
        Assert.Equal(Location.Remote, StreamingFacade.GetFileInfo("x/one.bundle")!.Location);
        Assert.Equal(["extra"], StreamingFacade.GetNotExistPackList());
        // Listeners must not hear of a change when the pack file is missing.
        Assert.False(raised);
    }

    [Fact]
    public void A_downloaded_pack_that_cannot_be_opened_is_an_error_is_removed_and_changes_nothing()
    {
        using var w = WithRemotePack();
        w.Init();
        // The file exists but is no valid pack, so the existence check passes and opening it
        // fails.
        var path = w.WriteFile(w.PackDir + "extra.pack", "cut short");

        StreamingFacade.UpdatePackInfo("extra");

        Assert.Contains("[Streaming] Open Pack Failed! Path:" + path, w.Lines(LogLevel.Error));
        Assert.StartsWith("[Streaming] Damaged download " + path + " removed", w.Lines(LogLevel.Error)[^1], StringComparison.Ordinal);
        // The damaged file is removed and the pack stays listed as not downloaded, so it can be
        // fetched again.
        Assert.False(File.Exists(path));
        Assert.Equal(Location.Remote, StreamingFacade.GetFileInfo("x/one.bundle")!.Location);
        Assert.Equal(["extra"], StreamingFacade.GetNotExistPackList());
    }

    [Fact]
    public void Destroy_forgets_the_registry_but_keeps_the_handlers()
    {
        using var w = WithRemotePack();
        w.Init();
        var files = StreamingFacade.Current!.FileMgr;
        var calls = new List<string[]>();
        // Names are copied at the time of the event, giving one list per call. The final check can
        // thus tell a single event from several.
        files.EventFileInfosChange += entries => calls.Add([.. entries.Select(entry => entry.Name)]);

        // Destroy empties the registry and both server addresses, while the handler stays attached
        // to the same FileManager.
        files.Destroy();

        Assert.Null(files.GetFileInfo("main.bundle"));
        Assert.Null(files.GetPackDetail("extra"));
        Assert.Empty(files.GetNotExistPackList());
        Assert.Equal(("", ""), (files.GetAppPackRemoteUrl(), files.GetPatchRemoteUrl()));

        // Rebuilt from the manifests, the same handler hears of the next download.
        Assert.Equal(RoutineState.Finished, w.Run(files.InitAsync()).State);
        w.DownloadPackFile("extra", ExtraFiles);
        files.UpdatePackInfo("extra");
        // Exactly one event is expected: neither Destroy nor the second InitAsync raises one, and
        // the handler is not attached twice.
        Assert.Equal([["x/one.bundle", "x/two.bundle", "x/three.bundle"]], calls);
    }
}
