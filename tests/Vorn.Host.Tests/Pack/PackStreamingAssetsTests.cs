/*
 * Covers the route by which a pack path below the streaming-assets directory is opened through
 * AssetManagerNative instead of as an ordinary file. The constructor gives the host a root that
 * does not exist on disk and points the static AssetDirectory at a temp folder holding the real
 * pack, so a successful open must have gone through the asset functions. OpenCount shows how many
 * asset handles are open. The last tests call those functions directly.
 */
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Pack;

/// <summary>Packs below the streaming-assets directory are read through the asset-manager functions.</summary>
public sealed class PackStreamingAssetsTests : IDisposable
{
    // Like a phone's packaged assets: the streaming-assets path is no directory on disk.
    private const string PackagedRoot = "/vorn-test-package/assets";

    private readonly TempFolder _assets = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// The pack is written to the temp folder under the same relative path, lua/lua_base.pack, that
    /// the tests append to PackagedRoot.
    /// </summary>
    public PackStreamingAssetsTests()
    {
        _host = new HeadlessHost(new AppSettings { StreamingAssetsPath = PackagedRoot });
        AssetManagerNative.AssetDirectory = _assets.Path;
        _assets.Write("src/Game/Main.bytes", "main");
        _assets.Write("src/big.bin", Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray());
        Assert.True(VornFilePacker.Pack(_assets["src"], _assets["lua/lua_base.pack"], "base-md5"u8.ToArray()));
    }

    public void Dispose()
    {
        VornFilePacker.ReleaseAll();
        // This setting is static, so it is cleared to keep it from reaching tests that run later.
        AssetManagerNative.AssetDirectory = null;
        _host.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// The root is cut off and the rest is resolved in AssetDirectory. The handle stays open across
    /// reads until Release brings the count back to 0.
    /// </summary>
    [Fact]
    public void A_pack_that_exists_only_as_a_packaged_asset_opens_by_its_relative_path()
    {
        var packer = VornFilePacker.FromFile(PackagedRoot + "/lua/lua_base.pack");

        Assert.NotNull(packer);
        Assert.Equal(1, AssetManagerNative.OpenCount);
        Assert.Equal("main"u8.ToArray(), packer.GetFile("game/main.bytes"));
        Assert.Equal(File.ReadAllBytes(_assets["src/big.bin"]), packer.GetFile("big.bin"));
        Assert.Equal("base-md5"u8.ToArray(), packer.GetExtData());

        packer.Release();
        Assert.Equal(0, AssetManagerNative.OpenCount);
    }

    /// <summary>
    /// The first path merely shares the root's leading characters and names a sibling directory.
    /// The second would reach the pack if ".." were resolved, but it is not. The error repeats the
    /// path as given.
    /// </summary>
    [Theory]
    [InlineData(PackagedRoot + "2/lua/lua_base.pack")]
    [InlineData(PackagedRoot + "/../assets/lua/lua_base.pack")]
    [InlineData(PackagedRoot + "/lua/missing.pack")]
    public void Paths_that_are_not_packaged_assets_do_not_open(string path)
    {
        Assert.Null(VornFilePacker.FromFile(path));
        Assert.Equal(["文件不存在 " + path], _host.Log.Lines(LogLevel.Error));
        Assert.Equal(0, AssetManagerNative.OpenCount);
    }

    /// <summary>
    /// This pack could also be opened as a plain file, so OpenCount is what proves the route. With
    /// AssetDirectory null the functions work from the streaming-assets path.
    /// </summary>
    [Fact]
    public void A_real_streaming_assets_directory_is_still_read_through_the_asset_functions()
    {
        AssetManagerNative.AssetDirectory = null;
        _host.World.App.StreamingAssetsPath = _assets.Path;

        var packer = VornFilePacker.FromFile(Path.Combine(_assets.Path, "lua", "lua_base.pack"));

        Assert.NotNull(packer);
        Assert.Equal(1, AssetManagerNative.OpenCount);
        Assert.Equal("main"u8.ToArray(), packer.GetFile("GAME/MAIN.BYTES"));
    }

    /// <summary>
    /// From 199,990 a read of 4 leaves 6 bytes, so asking for 100 gives 6 and then 0 at the end.
    /// One read returns at most ChunkSize bytes, so callers must loop; a closed handle gives -1.
    /// </summary>
    [Fact]
    public void The_asset_functions_read_in_chunks_from_where_they_stopped()
    {
        var handle = AssetManagerNative.asset_mgr_open("src/big.bin");
        Assert.NotEqual(0, handle);
        Assert.Equal(200_000, AssetManagerNative.asset_mgr_filesize(handle));

        AssetManagerNative.asset_mgr_seek(handle, 199_990);
        var first = AssetManagerNative.asset_mgr_read(handle, out var buffer, 4);
        var copy = new byte[4];
        // Copied out before the next read, so the check does not depend on how long the native
        // buffer keeps its content.
        System.Runtime.InteropServices.Marshal.Copy(buffer, copy, 0, first);
        var rest = AssetManagerNative.asset_mgr_read(handle, out _, 100);
        var end = AssetManagerNative.asset_mgr_read(handle, out _, 100);
        AssetManagerNative.asset_mgr_seek(handle, 0);
        var whole = AssetManagerNative.asset_mgr_read(handle, out _, int.MaxValue);
        AssetManagerNative.asset_mgr_close(handle);

        Assert.Equal(4, first);
        Assert.Equal(Enumerable.Range(199_990, 4).Select(i => (byte)(i * 7)), copy);
        Assert.Equal(6, rest);
        Assert.Equal(0, end);
        Assert.Equal(AssetManagerNative.ChunkSize, whole);
        Assert.Equal(-1, AssetManagerNative.asset_mgr_read(handle, out _, 1));
    }

    /// <summary>
    /// outside.txt really exists beside the asset directory, so 0 for the ".." paths is a refusal
    /// and not a missing file. Opening big.bin first shows that the directory itself is set up
    /// properly.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../outside.txt")]
    [InlineData("lua/../../outside.txt")]
    [InlineData("/etc/hostname")]
    public void The_asset_functions_never_leave_their_directory(string path)
    {
        AssetManagerNative.AssetDirectory = _assets["src"];
        _assets.Write("outside.txt", "x");
        var inside = AssetManagerNative.asset_mgr_open("big.bin");
        AssetManagerNative.asset_mgr_close(inside);

        Assert.NotEqual(0, inside);
        Assert.Equal(0, AssetManagerNative.asset_mgr_open(path));
    }
}
