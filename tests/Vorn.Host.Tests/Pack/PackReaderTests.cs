/*
 * Exercises reading a pack through VornFilePacker: lookups, the static cache keyed by path, and
 * the opening and closing of the file handle. The constructor packs two small files, and most
 * tests open that pack with FromFile; those about odd indexes write their bytes by hand. The index
 * is kept in memory while content is read from disk on demand, so a packer can answer offsets with
 * its file closed or gone, and reopens the file when content is asked for.
 */
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Pack;

public sealed class PackReaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();
    private readonly string _pack;

    /// <summary>
    /// "Game/Main.bytes" sorts before "ui.bytes", so its block is at 16 with "main" at 20, and the
    /// block of "ui" is at 24 with its content at 28. Later tests rely on these numbers.
    /// </summary>
    public PackReaderTests()
    {
        _temp.Write("src/Game/Main.bytes", "main");
        _temp.Write("src/ui.bytes", "ui");
        _pack = _temp["p.pack"];
        Assert.True(VornFilePacker.Pack(_temp["src"], _pack, "ABCDEF"u8.ToArray()));
    }

    /// <summary>
    /// Handles left open by cached packers are closed before the temp folder goes, and the next
    /// test starts with an empty cache.
    /// </summary>
    public void Dispose()
    {
        VornFilePacker.ReleaseAll();
        _host.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Lookups_ignore_case_but_not_backslashes()
    {
        var packer = VornFilePacker.FromFile(_pack)!;

        Assert.Equal("main"u8.ToArray(), packer.GetFile("GAME/Main.BYTES"));
        // The stored name is "game/main.bytes"; a lookup folds case only and does not turn a
        // backslash into a slash.
        Assert.Null(packer.GetFile("game\\main.bytes"));
        Assert.Null(packer.GetFile("absent.bytes"));
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
        Assert.Equal("ABCDEF"u8.ToArray(), packer.GetExtData());
    }

    /// <summary>
    /// With the 4-byte length field the first two blocks take 8192 and 8193 bytes. The one-byte
    /// b.bin behind them shows that the entry after a block of each size is still found.
    /// </summary>
    [Theory]
    [InlineData(8188)]
    [InlineData(8189)]
    [InlineData(300_000)]
    public void Entries_small_and_large_read_back_exactly(int size)
    {
        // As 31 is odd, 256 consecutive bytes are all different, so content shifted by less than
        // 256 bytes would not compare equal.
        var content = Enumerable.Range(0, size).Select(i => (byte)(i * 31 + 7)).ToArray();
        _temp.Write("sized/a.bin", content);
        _temp.Write("sized/b.bin", [9]);
        Assert.True(VornFilePacker.Pack(_temp["sized"], _temp["sized.pack"], null));

        var packer = VornFilePacker.FromFile(_temp["sized.pack"])!;

        Assert.Equal(content, packer.GetFile("a.bin"));
        Assert.Equal([9], packer.GetFile("b.bin"));
    }

    /// <summary>
    /// The path is not normalised before the cache is consulted: "/./" reaches the same file but
    /// yields a second packer with its own state.
    /// </summary>
    [Fact]
    public void The_cache_is_keyed_by_the_path_string()
    {
        var first = VornFilePacker.FromFile(_pack);
        var again = VornFilePacker.FromFile(_pack);
        var otherSpelling = VornFilePacker.FromFile(_temp.Path + "/./p.pack");

        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.NotSame(first, otherSpelling);
        Assert.Equal(first.GetFile("ui.bytes"), otherSpelling!.GetFile("ui.bytes"));
    }

    /// <summary>
    /// Had the null result been cached, the second FromFile would fail although the file now
    /// exists. The single log line comes from the first attempt.
    /// </summary>
    [Fact]
    public void A_missing_pack_is_logged_and_not_cached()
    {
        var missing = _temp["missing.pack"];
        Assert.Null(VornFilePacker.FromFile(missing));
        File.Copy(_pack, missing);

        Assert.NotNull(VornFilePacker.FromFile(missing));
        Assert.Equal(["文件不存在 " + missing], _host.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The offset is 20, past the length field, so the caller can slice the content straight out of
    /// the file. GetFile then leaves the handle open.
    /// </summary>
    [Fact]
    public void Getting_an_offset_closes_the_handle_and_the_next_read_reopens_it()
    {
        var packer = VornFilePacker.FromFile(_pack)!;
        var offset = packer.getFileOffset("game/main.bytes");

        Assert.False(packer.isOpened());
        var bytes = File.ReadAllBytes(_pack);
        Assert.Equal("main"u8.ToArray(), bytes[(int)offset..(int)(offset + 4)]);
        Assert.Equal("main"u8.ToArray(), packer.GetFile("game/main.bytes"));
        Assert.True(packer.isOpened());
    }

    /// <summary>
    /// Only a successful offset lookup closes the handle; after a miss it stays open.
    /// </summary>
    [Fact]
    public void An_offset_of_an_absent_name_is_minus_one_with_the_lower_cased_name()
    {
        var packer = VornFilePacker.FromFile(_pack)!;

        Assert.Equal(-1, packer.getFileOffset("Nope.Bytes"));
        Assert.Equal(["文件不存在 nope.bytes"], _host.Log.Lines(LogLevel.Error));
        Assert.True(packer.isOpened());
    }

    [Fact]
    public void A_failed_reopen_makes_reads_fail_with_the_not_open_error()
    {
        var packer = VornFilePacker.FromFile(_pack)!;
        // Called for its side effect: it closes the handle, so the reads below have to reopen a
        // file that is deleted by then.
        packer.getFileOffset("ui.bytes");
        File.Delete(_pack);

        Assert.Null(packer.GetFile("ui.bytes"));
        Assert.Null(packer.GetExtData());
        Assert.Equal(["文件未开启", "文件未开启"], _host.Log.Lines(LogLevel.Error));
        // The offset comes from the index in memory and needs no file: header 16, the "main" block
        // 4 + 4, then the length field of "ui" 4, which makes 28.
        Assert.Equal(16 + 4 + 4 + 4, packer.getFileOffset("ui.bytes"));
    }

    /// <summary>
    /// Release closes the handle and drops the cache entry, but the object keeps its path and index
    /// and so can reopen the file.
    /// </summary>
    [Fact]
    public void Release_uncaches_but_the_holder_can_still_read()
    {
        var packer = VornFilePacker.FromFile(_pack)!;
        packer.Release();

        Assert.False(packer.isOpened());
        var fresh = VornFilePacker.FromFile(_pack);
        Assert.NotSame(packer, fresh);
        Assert.Equal("ui"u8.ToArray(), packer.GetFile("ui.bytes"));

        // The old holder's second release leaves the newer cached packer in place.
        packer.Release();
        Assert.Same(fresh, VornFilePacker.FromFile(_pack));
    }

    /// <summary>
    /// The doubled slash gives a second cache key for the same file, so two handles are open when
    /// ReleaseAll runs.
    /// </summary>
    [Fact]
    public void Release_all_closes_every_cached_handle()
    {
        var a = VornFilePacker.FromFile(_pack)!;
        var b = VornFilePacker.FromFile(_temp.Path + "//p.pack")!;

        VornFilePacker.ReleaseAll();

        Assert.False(a.isOpened());
        Assert.False(b.isOpened());
        Assert.NotSame(a, VornFilePacker.FromFile(_pack));
    }

    /// <summary>
    /// ListRecords and ParseFiles report the index record by record, duplicates included, while a
    /// lookup by name resolves to the last one. Record offsets point at the content: 16 + 4 = 20
    /// and 21 + 4 = 25.
    /// </summary>
    [Fact]
    public void Repeated_names_in_the_index_are_listed_twice_and_the_later_offset_wins()
    {
        var bytes = new PackBytes().Int64(16 + 5 + 5).Int64(-1)
            .Int32(1).Ascii("1").Int32(1).Ascii("2")
            .Int32(1).Ascii("a").Int64(16)
            .Int32(1).Ascii("a").Int64(21)
            .ToArray();
        File.WriteAllBytes(_temp["r.pack"], bytes);

        var packer = VornFilePacker.FromFile(_temp["r.pack"])!;
        var names = new List<string>();
        packer.ParseFiles(names.Add);

        Assert.Equal(["a", "a"], names);
        Assert.Equal("2"u8.ToArray(), packer.GetFile("a"));
        Assert.Equal([new PackRecord("a", 20, 1), new PackRecord("a", 25, 1)], packer.ListRecords());
    }

    /// <summary>
    /// The index ends where the extra data starts, or at the end of the file if the header holds
    /// -1. Both are 26 here (16 + 5 + 5), so there are no records; this is a valid pack, not a
    /// failed open. "1" is block content, not a name.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_index_offset_at_the_index_end_is_an_empty_index(bool withExtraData)
    {
        var bytes = new PackBytes().Int64(26).Int64(withExtraData ? 26 : -1).Int32(1).Ascii("1").Int32(1).Ascii("2");
        if (withExtraData)
            bytes.Int32(2).Ascii("zz");
        File.WriteAllBytes(_temp["e.pack"], bytes.ToArray());

        var packer = VornFilePacker.FromFile(_temp["e.pack"]);

        Assert.NotNull(packer);
        Assert.Empty(packer.ListRecords()!);
        Assert.Null(packer.GetFile("1"));
        Assert.Equal(withExtraData ? "zz"u8.ToArray() : null, packer.GetExtData());
    }

    /// <summary>
    /// Reading from 16 gives the little-endian length 4 and moves the offset to 20; the next read
    /// gives "main" and moves it to 24. A request beyond the end returns null and leaves the offset
    /// alone instead of returning a shorter array.
    /// </summary>
    [Fact]
    public void The_part_read_advances_the_offset_and_refuses_a_closed_handle()
    {
        using var fp = new VornFilePackerFp();
        long off = 0;
        Assert.Null(fp.read(4, ref off));
        Assert.Equal(["文件未开启"], _host.Log.Lines(LogLevel.Error));

        Assert.True(fp.open(_pack));
        Assert.Equal(new FileInfo(_pack).Length, fp.getSize());
        off = 16;
        Assert.Equal([4, 0, 0, 0], fp.read(4, ref off));
        Assert.Equal("main"u8.ToArray(), fp.read(4, ref off));
        Assert.Equal(24, off);
        Assert.Null(fp.read(uint.MaxValue, ref off));
        Assert.Equal(24, off);
        fp.close();
        Assert.Equal(0, fp.getSize());
        Assert.False(fp.is_open());
    }
}
