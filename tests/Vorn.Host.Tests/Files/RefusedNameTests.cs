/*
 * Checks that names from the install manifest, the patch manifest and direct calls are tested
 * before they become paths. The consequence depends on the source: a bad file name costs that
 * file, a bad pack name costs the pack with its files, and a bad patch name costs the whole patch.
 * The last test holds the other side, names with dots that must still work.
 */
using Streaming;
using Vorn.Engine;
using Xunit;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.Files;

/// <summary>Names that would reach outside the install, pack or patch directory are refused.</summary>
public sealed class RefusedNameTests
{
    /// <summary>
    /// Covers climbing at the start and in the middle, a bare "..", rooted paths, backslash forms
    /// and the empty name. "ui/../../outside.bundle" enters one folder and leaves two, so it ends
    /// one level above the base.
    /// </summary>
    public static TheoryData<string> Unsafe => ["../outside.bundle", "ui/../../outside.bundle", "..", "/etc/passwd", "\\share\\x", "..\\outside.bundle", ""];

    [Theory]
    [MemberData(nameof(Unsafe))]
    public void A_file_name_of_the_install_manifest_is_refused(string name)
    {
        using var w = new RegistryWorld();
        w.AddPack("loose", AssetPackType.Single, inApp: false, (name, "x"), ("ok.bundle", "y"));

        var routine = w.Init();

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.Null(StreamingFacade.GetFileInfo(name));
        // The refusal is limited to the one entry: its neighbour in the same pack is still
        // registered.
        Assert.Equal(Location.Remote, StreamingFacade.GetFileInfo("ok.bundle")!.Location);
        Assert.Contains(w.Lines(LogLevel.Error), line => line.StartsWith("[Streaming] Refused name \"" + name + "\" from asset_pack_info.json", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/outside")]
    public void A_pack_name_of_the_install_manifest_is_refused_with_its_files(string name)
    {
        using var w = new RegistryWorld();
        w.AddPack(name, AssetPackType.Pack, inApp: false, ("a.bundle", "x"));

        w.Init();

        Assert.Null(StreamingFacade.GetPackDetail(name));
        // The file's own name is harmless, but it belongs to a refused pack. The pack is also kept
        // off the list of packs still to be downloaded.
        Assert.Null(StreamingFacade.GetFileInfo("a.bundle"));
        Assert.Empty(StreamingFacade.GetNotExistPackList());
        Assert.Contains(w.Lines(LogLevel.Error), line => line.StartsWith("[Streaming] Refused name \"" + name + "\"", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Unsafe))]
    public void A_patch_name_makes_the_patch_directory_unusable(string name)
    {
        using var w = new RegistryWorld();
        w.AddPack("base", AssetPackType.Single, inApp: true, ("a.bundle", "x"));
        // The good entry comes first and has its file, so it would be registered if names were
        // checked one at a time during registration. No file is written for the bad name.
        w.WritePatch(12, [("a.bundle", "33333333333333333333333333333333"), (name, "33333333333333333333333333333333")], ("a.bundle", "patched"));

        w.Init();

        Assert.False(Directory.Exists(w.PatchDir));
        Assert.Equal("base", StreamingFacade.GetFileInfo("a.bundle")!.PackName);
        Assert.Equal(3, StreamingFacade.GetVersion()!.assetVersion);
        Assert.Contains(w.Lines(LogLevel.Error), line => line.StartsWith("[Streaming] Refused name \"" + name + "\" from patch_asset_info.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Names_the_scripts_pass_are_refused_too()
    {
        using var w = new RegistryWorld();
        w.AddPack("base", AssetPackType.Single, inApp: true, ("a.bundle", "x"));
        w.Init();
        w.WriteFile(w.PatchDir + "a.bundle", "inside");

        // This path leads back to the file just written, so a check for existence would pass. The
        // name is refused for its form, wherever it ends up.
        StreamingFacade.UpdatePatchFileInfo("../Patch/a.bundle", "00");
        StreamingFacade.UpdatePackInfo("../Pack/extra");

        Assert.Null(StreamingFacade.GetFileInfo("../Patch/a.bundle"));
        Assert.Equal(2, w.Lines(LogLevel.Error).Count(line => line.StartsWith("[Streaming] Refused name \"../", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Dots are a problem only when a whole segment is "..". Here they are part of longer names, or
    /// the segment is "...", which is an ordinary name.
    /// </summary>
    [Theory]
    [InlineData("ui/main.bundle")]
    [InlineData("a..b/c.bundle")]
    [InlineData("..hidden")]
    [InlineData("dir/.../x")]
    public void Names_that_stay_inside_are_accepted(string name)
    {
        using var w = new RegistryWorld();
        w.AddPack("loose", AssetPackType.Single, inApp: true, (name, "x"));

        w.Init();

        Assert.Equal(w.InstallDir + name, StreamingFacade.GetFileInfo(name)!.Path);
        Assert.Empty(w.Lines(LogLevel.Error));
    }
}
