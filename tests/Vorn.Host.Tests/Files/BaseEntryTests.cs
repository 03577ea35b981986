/*
 * Checks how the file registry turns the install manifest and the files found on disk into one
 * entry per file, with its path, location, type and offset. A test declares packs with AddPack,
 * puts pack files or loose files into the install or download directory, then runs Init and
 * queries StreamingFacade. Everything on disk has to be in place before Init, because that is when
 * the locations are decided. The alias is needed because the class Streaming has the same name as
 * its namespace.
 */
using Streaming;
using Vorn.Engine;
using Xunit;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.Files;

public sealed class BaseEntryTests
{
    /// <summary>
    /// Contents pairs each name with the text "content of " plus that name. The slash in the names
    /// covers files in subdirectories.
    /// </summary>
    private static readonly (string Name, string Text)[] TwoFiles = RegistryWorld.Contents("ui/main.bundle", "ui/icons.bundle");

    [Fact]
    public void Remote_urls_name_big_app_and_asset_version_in_that_order()
    {
        using var w = new RegistryWorld();

        w.Init();

        // The three numbers differ, so swapping any two would show: 5 is the big version, 6 the
        // app version and 7 the asset version. The patch address carries none of them.
        Assert.Equal(w.RemoteRoot + "AppPack/5.6.7/android/", StreamingFacade.GetAppPackRemoteUrl());
        Assert.Equal(w.RemoteRoot + "Patch/", StreamingFacade.GetPatchRemoteUrl());
    }

    [Theory]
    [InlineData(AssetPackType.Pack, true)]
    [InlineData(AssetPackType.Pack, false)]
    [InlineData(AssetPackType.PackAndSingle, true)]
    [InlineData(AssetPackType.PackAndSingle, false)]
    public void Files_of_a_found_pack_file_point_into_it(AssetPackType type, bool installed)
    {
        using var w = new RegistryWorld();
        w.AddPack("base", type, inApp: installed, TwoFiles);
        // The same pack goes into the install or the download directory, and that alone has to
        // decide between App and Local below.
        var packPath = installed ? w.InstallPackFile("base", TwoFiles) : w.DownloadPackFile("base", TwoFiles);

        w.Init();

        foreach (var (name, text) in TwoFiles)
        {
            var entry = StreamingFacade.GetFileInfo(name)!;
            Assert.Equal((name, packPath, "base", FileType.Pack), (entry.Name, entry.Path, entry.PackName, entry.Type));
            // A file found on the device has no remote address. The texts are ASCII, so their
            // length is also their size in bytes.
            Assert.Equal((installed ? Location.App : Location.Local, MD5.ComputeHash(text), "", (long)text.Length), (entry.Location, entry.MD5, entry.RemoteUrl, entry.Size));
            // The offset is not compared as a number: reading the right text back through the
            // entry proves it.
            Assert.Equal(text, RegistryWorld.ReadAt(entry, text.Length));
        }
        Assert.Empty(StreamingFacade.GetNotExistPackList());
        // Only the offsets were needed: no pack stays open.
        Assert.Equal(0, AssetManagerNative.OpenCount);
    }

    [Fact]
    public void Installed_packs_are_opened_through_the_packaged_asset_functions()
    {
        using var w = new RegistryWorld();
        using var package = new Pack.TempFolder();
        w.AddPack("base", AssetPackType.Pack, inApp: true, TwoFiles);
        // The pack exists only in the package, not as a file of the streaming-assets directory.
        File.Move(w.InstallPackFile("base", TwoFiles), package["base.pack"]);
        // This is a static setting that outlives the test, so the finally block clears it even if
        // Init throws. Otherwise later tests would look for packs in a deleted folder.
        AssetManagerNative.AssetDirectory = package.Path;
        try
        {
            w.Init();
        }
        finally
        {
            AssetManagerNative.AssetDirectory = null;
        }

        var entry = StreamingFacade.GetFileInfo("ui/icons.bundle")!;
        // The entry still names the streaming-assets path, although no file is there. The offset
        // can only have come from the pack in the package.
        Assert.Equal((w.InstallDir + "base.pack", FileType.Pack, Location.App), (entry.Path, entry.Type, entry.Location));
        using var stream = File.OpenRead(package["base.pack"]);
        stream.Position = (long)entry.Offset;
        var bytes = new byte["content of ui/icons.bundle".Length];
        stream.ReadExactly(bytes);
        Assert.Equal("content of ui/icons.bundle", System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// An installed loose file lies in the install directory. One that is not installed is remote,
    /// and its path is the place in the download directory where it belongs. PackAndSingle falls
    /// back to loose files when its pack file is missing.
    /// </summary>
    [Theory]
    [InlineData(AssetPackType.Single, true, FileType.Single, Location.App, "install")]
    [InlineData(AssetPackType.PackAndSingle, false, FileType.Single, Location.Remote, "pack")]
    [InlineData(AssetPackType.Single, false, FileType.Single, Location.Remote, "pack")]
    public void Files_without_a_pack_file_are_single_files(AssetPackType type, bool inApp, FileType fileType, Location location, string dir)
    {
        using var w = new RegistryWorld();
        w.AddPack("loose", type, inApp, TwoFiles);

        w.Init();

        foreach (var (name, _) in TwoFiles)
        {
            var entry = StreamingFacade.GetFileInfo(name)!;
            // A loose file starts at its own beginning, so its offset is 0.
            Assert.Equal((fileType, location, 0UL), (entry.Type, entry.Location, entry.Offset));
            Assert.Equal((dir == "install" ? w.InstallDir : w.PackDir) + name, entry.Path);
        }
        // Only a pack with files still on the server is reported as missing.
        Assert.Equal(location == Location.Remote ? ["loose"] : [], StreamingFacade.GetNotExistPackList());
    }

    [Fact]
    public void A_pack_neither_installed_nor_downloaded_is_on_the_server_and_listed_once()
    {
        using var w = new RegistryWorld();
        w.AddPack("base", AssetPackType.Pack, inApp: true, RegistryWorld.Contents("main.bundle"));
        w.InstallPackFile("base", RegistryWorld.Contents("main.bundle"));
        w.AddPack("extra", AssetPackType.Pack, inApp: false, TwoFiles);

        w.Init();

        foreach (var (name, _) in TwoFiles)
        {
            var entry = StreamingFacade.GetFileInfo(name)!;
            // Even a pack of type Pack gives loose entries while its pack file is absent, so its
            // files can be fetched one by one.
            Assert.Equal((FileType.Single, Location.Remote, w.PackDir + name), (entry.Type, entry.Location, entry.Path));
            Assert.Equal(w.RemoteRoot + "AppPack/5.6.7/android/extra/" + name, entry.RemoteUrl);
        }
        // Two files are missing, but their pack appears once. The installed pack "base" is not
        // listed.
        Assert.Equal(["extra"], StreamingFacade.GetNotExistPackList());
        Assert.Equal(Location.App, StreamingFacade.GetFileInfo("main.bundle")!.Location);
    }

    [Fact]
    public void A_single_file_already_downloaded_is_local_and_keeps_its_pack_off_the_missing_list()
    {
        using var w = new RegistryWorld();
        w.AddPack("some", AssetPackType.Single, inApp: false, RegistryWorld.Contents("a.bundle"));
        w.AddPack("partly", AssetPackType.Single, inApp: false, TwoFiles);
        // The written text differs from what the manifest describes, and the files still count as
        // Local: Init goes by their presence, not their content.
        w.WriteFile(w.PackDir + "a.bundle", "downloaded");
        w.WriteFile(w.PackDir + "ui/main.bundle", "downloaded");

        w.Init();

        var a = StreamingFacade.GetFileInfo("a.bundle")!;
        Assert.Equal((FileType.Single, Location.Local, w.PackDir + "a.bundle", ""), (a.Type, a.Location, a.Path, a.RemoteUrl));
        Assert.Equal(Location.Local, StreamingFacade.GetFileInfo("ui/main.bundle")!.Location);
        Assert.Equal(Location.Remote, StreamingFacade.GetFileInfo("ui/icons.bundle")!.Location);
        // One missing file is enough to list a pack: "partly" lacks ui/icons.bundle, while "some"
        // has its only file.
        Assert.Equal(["partly"], StreamingFacade.GetNotExistPackList());
    }

    /// <summary>
    /// The hash is put before the extension wherever that extension occurs in the name, so with
    /// ".png" the directory a.png changes too. A name without an extension gets the hash at its
    /// end.
    /// </summary>
    [Theory]
    [InlineData("ui/atlas.png", "ABCDEF0123456789ABCDEF0123456789", "ui/atlas_ABCDEF0123456789ABCDEF0123456789.png")]
    [InlineData("a.png/b.png", "00FF", "a_00FF.png/b_00FF.png")]
    [InlineData("data/readme", "00FF", "data/readme_00FF")]
    public void Mini_game_files_carry_their_hash_before_the_extension(string name, string md5, string expected)
    {
        using var w = new RegistryWorld();
        var pack = w.AddPack("wx", AssetPackType.WeChatManaged, inApp: false, (name, ""));
        // AddPack returns the record that goes into the manifest, so the hash can still be
        // replaced here, before Init.
        pack.details[0].md5 = md5;

        w.Init();

        var entry = StreamingFacade.GetFileInfo(name)!;
        // No such file was written, so this pack type counts as Local without a look at the disk.
        Assert.Equal((FileType.WeChatManaged, Location.Local, w.InstallDir + expected, md5), (entry.Type, entry.Location, entry.Path, entry.MD5));
        Assert.Empty(StreamingFacade.GetNotExistPackList());
    }

    [Fact]
    public void Later_packs_and_files_of_the_same_name_replace_earlier_ones()
    {
        using var w = new RegistryWorld();
        w.AddPack("first", AssetPackType.Single, inApp: true, RegistryWorld.Contents("shared.bundle"));
        // The second pack called "first" takes the place of the earlier one in the pack lookup.
        w.AddPack("first", AssetPackType.Single, inApp: false, RegistryWorld.Contents("own.bundle"));
        w.AddPack("third", AssetPackType.Single, inApp: false, RegistryWorld.Contents("shared.bundle"));

        w.Init();

        // Single shows that the earlier pack's files were not merged in: "own.bundle" is the only
        // one left.
        Assert.Equal("own.bundle", StreamingFacade.GetPackDetail("first")!.details.Single().name);
        // The file is named by the first and the third pack, and the later one wins.
        Assert.Equal("third", StreamingFacade.GetFileInfo("shared.bundle")!.PackName);
        Assert.Null(StreamingFacade.GetPackDetail("missing"));
        Assert.Null(StreamingFacade.GetFileInfo("missing.bundle"));
    }

    [Fact]
    public void A_name_absent_from_its_pack_gets_offset_minus_one_as_unsigned()
    {
        using var w = new RegistryWorld();
        // The manifest promises two files, but the pack file written next holds only one of them.
        w.AddPack("base", AssetPackType.Pack, inApp: true, RegistryWorld.Contents("here.bundle", "Gone.bundle"));
        w.InstallPackFile("base", RegistryWorld.Contents("here.bundle"));

        var routine = w.Init();

        Assert.Equal(RoutineState.Finished, routine.State);
        var gone = StreamingFacade.GetFileInfo("Gone.bundle")!;
        // The lookup's -1 becomes 18446744073709551615 as an unsigned offset. The entry is still
        // registered and Init still finishes, so a caller must check for this value before
        // reading.
        Assert.Equal((FileType.Pack, ulong.MaxValue), (gone.Type, gone.Offset));
        // The logged name is in lower case, while the registry keeps "Gone.bundle" as the manifest
        // spells it.
        Assert.Contains("文件不存在 gone.bundle", w.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_installed_pack_file_that_cannot_be_opened_stops_the_initialisation(bool fileExists)
    {
        using var w = new RegistryWorld();
        w.AddPack("broken", AssetPackType.Pack, inApp: true, RegistryWorld.Contents("a.bundle"));
        // This pack comes after the broken one and would register without trouble, so its absence
        // at the end shows that Init stopped there.
        w.AddPack("after", AssetPackType.Single, inApp: true, RegistryWorld.Contents("b.bundle"));
        var path = w.InstallDir + "broken.pack";
        // One case has no file at all, the other a file of five bytes that is not a readable pack.
        // Both must end in the same error.
        if (fileExists)
            w.WriteFile(path, "short");

        var routine = w.Init();

        Assert.NotEqual(RoutineState.Finished, routine.State);
        Assert.True(w.Failed);
        Assert.Contains("[Streaming] Open Pack Failed! Path:" + path, w.Lines(LogLevel.Error));
        Assert.Null(StreamingFacade.GetFileInfo("b.bundle"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(-5)]
    public void A_downloaded_pack_file_that_cannot_be_opened_is_removed_and_its_files_are_downloaded_again(int keptBytes)
    {
        using var w = new RegistryWorld();
        w.AddPack("extra", AssetPackType.Pack, inApp: false, TwoFiles);
        var path = w.DownloadPackFile("extra", TwoFiles);
        // Empty, cut after the header, or cut inside the index.
        var bytes = File.ReadAllBytes(path);
        // A negative count is taken from the end: -5 keeps all but the last five bytes, while 0
        // and 16 keep that many from the start.
        File.WriteAllBytes(path, bytes[..(keptBytes >= 0 ? keptBytes : bytes.Length + keptBytes)]);

        var routine = w.Init();

        // Unlike a broken installed pack, a broken download can be fetched again, so Init deletes
        // the file, logs it and goes on.
        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.False(w.Failed);
        Assert.False(File.Exists(path));
        Assert.Contains(w.Lines(LogLevel.Error), line => line.StartsWith("[Streaming] Damaged download " + path + " removed", StringComparison.Ordinal));
        foreach (var (name, _) in TwoFiles)
        {
            var entry = StreamingFacade.GetFileInfo(name)!;
            // The entries are the same as if the pack had never been downloaded: loose files on
            // the server, with the download directory as their path.
            Assert.Equal((FileType.Single, Location.Remote), (entry.Type, entry.Location));
            Assert.Equal((w.PackDir + name, StreamingFacade.GetAppPackRemoteUrl() + "extra/" + name), (entry.Path, entry.RemoteUrl));
        }
        Assert.Equal(["extra"], StreamingFacade.GetNotExistPackList());
    }

    [Fact]
    public void An_install_manifest_with_a_byte_order_mark_is_read()
    {
        using var w = new RegistryWorld();
        w.AddPack("loose", AssetPackType.Single, inApp: true, TwoFiles);
        w.Init();
        // The manifest lies on disk after the first Init, so its own bytes can be put back with
        // the UTF-8 mark in front.
        var manifest = File.ReadAllBytes(w.InstallDir + Const.ASSET_PACK_INFO_NAME);
        File.WriteAllBytes(w.InstallDir + Const.ASSET_PACK_INFO_NAME, [0xEF, 0xBB, 0xBF, .. manifest]);
        // The registry is cleared between the two runs, so the entry checked at the end has to
        // come from the manifest with the mark.
        StreamingFacade.Current!.FileMgr.Destroy();

        var routine = w.Run(StreamingFacade.Current.FileMgr.InitAsync());

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.Equal(Location.App, StreamingFacade.GetFileInfo("ui/main.bundle")!.Location);
    }

    [Fact]
    public void Editor_mode_ends_at_once()
    {
        using var w = new RegistryWorld(installedAppGit: null);
        w.AddPack("loose", AssetPackType.Single, inApp: false, TwoFiles);
        var G = new Global();
        // The mode has to be set before the routine runs, because it decides whether the registry
        // is built at all.
        G.EnvMgr.GetSetting()!.Mode = StreammingMode.Editor;

        var routine = G.FileMgr.InitAsync();

        // The routine is driven by hand: a first MoveNext that returns false means it ended
        // without waiting for a frame.
        Assert.False(routine.MoveNext());
        // The world was made without an installed app version, so the empty value shows that
        // Editor mode stored none.
        Assert.Equal("", w.Host.World.Preferences.GetString(FileManager.APP_GIT_VER_KEY, ""));
        Assert.Equal(("", ""), (G.FileMgr.GetAppPackRemoteUrl(), G.FileMgr.GetPatchRemoteUrl()));
        Assert.Null(G.FileMgr.GetFileInfo("ui/main.bundle"));
    }

    [Fact]
    public void The_text_form_names_every_field_and_the_enumerations_by_name()
    {
        // System.IO has a FileInfo too, so the name is written out in full.
        var entry = new global::Streaming.FileInfo
        {
            Name = "ui/main.bundle",
            Path = "/data/Pack/ui.pack",
            PackName = "ui",
            Type = FileType.Pack,
            MD5 = "900150983CD24FB0D6963F7D28E17F72",
            Location = Location.Local,
            RemoteUrl = "http://x/",
            Offset = ulong.MaxValue,
        };

        // Each field ends with a line break, the last one too. The remote address set above does
        // not appear in the text, and the offset is printed unsigned.
        Assert.Equal(
            "name:ui/main.bundle\npath:/data/Pack/ui.pack\npackName:ui\ntype:Pack\nmd5:900150983CD24FB0D6963F7D28E17F72\nlocation:Local\noffset:18446744073709551615\n",
            entry.ToString());
    }
}
