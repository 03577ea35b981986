/*
 * Pins down the bytes VornFilePacker writes and the rules for naming, ordering and refusing
 * entries. Each test fills a temp folder, packs it, then either compares the output with bytes
 * built by hand or opens it with FromFile and lists the names. Pack takes a whole folder, which it
 * sorts, or a list of files, whose order it keeps. Names are made relative to the folder, given
 * forward slashes and lower-cased.
 */
using System.Text;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Pack;

public sealed class PackWriterTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    /// <summary>
    /// Packs opened for checking stay in the static cache, so they are released before their folder
    /// is disposed.
    /// </summary>
    public void Dispose()
    {
        VornFilePacker.ReleaseAll();
        _host.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Folder_pack_matches_the_layout_built_by_hand()
    {
        _temp.Write("src/b.txt", "hello");
        _temp.Write("src/Sub/A.bin", [0, 1, 2, 255]);
        _temp.Write("src/empty.dat", []);
        var ext = Encoding.UTF8.GetBytes("MD5TEXT");

        Assert.True(VornFilePacker.Pack(_temp["src"], _temp["out.pack"], ext));

        // Full paths sorted ordinally: "Sub/A.bin" (capital S) < "b.txt" < "empty.dat".
        // Blocks: 16 sub/a.bin (4+4), 24 b.txt (4+5), 33 empty.dat (4+0); index at 37.
        // Index: 3 records of 4+9+8, 4+5+8, 4+9+8 = 21+17+21 = 59 bytes; extra data at 96.
        var expected = new PackBytes()
            .Int64(37).Int64(96)
            .Int32(4).Raw([0, 1, 2, 255])
            .Int32(5).Ascii("hello")
            .Int32(0)
            .Int32(9).Ascii("sub/a.bin").Int64(16)
            .Int32(5).Ascii("b.txt").Int64(24)
            .Int32(9).Ascii("empty.dat").Int64(33)
            .Int32(7).Ascii("MD5TEXT")
            .ToArray();
        Assert.Equal(expected, File.ReadAllBytes(_temp["out.pack"]));
    }

    /// <summary>
    /// Null and an empty array must give identical files. The index starts at 16 + 4 + 1 = 21 and
    /// is 4 + 7 + 8 = 19 bytes long, so the pack ends at 40 with no trailing length field for extra
    /// data.
    /// </summary>
    [Fact]
    public void Without_extra_data_the_header_holds_minus_one_and_the_index_runs_to_the_end()
    {
        _temp.Write("src/one.txt", "x");
        Assert.True(VornFilePacker.Pack(_temp["src"], _temp["a.pack"], null));
        Assert.True(VornFilePacker.Pack(_temp["src"], _temp["b.pack"], []));

        var expected = new PackBytes().Int64(21).Int64(-1).Int32(1).Ascii("x").Int32(7).Ascii("one.txt").Int64(16).ToArray();
        Assert.Equal(expected, File.ReadAllBytes(_temp["a.pack"]));
        Assert.Equal(expected, File.ReadAllBytes(_temp["b.pack"]));
        var packer = VornFilePacker.FromFile(_temp["a.pack"])!;
        Assert.Null(packer.GetExtData());
        Assert.Equal("x"u8.ToArray(), packer.GetFile("one.txt"));
    }

    /// <summary>
    /// An empty entry reads back as an empty array, which keeps it distinct from the null of an
    /// absent name. Its offset, 16 + 4 = 20, is also where the index begins, as no content follows
    /// the length.
    /// </summary>
    [Fact]
    public void A_zero_length_file_is_a_bare_length_field()
    {
        _temp.Write("src/zero", []);
        Assert.True(VornFilePacker.Pack(_temp["src"], _temp["z.pack"], null));

        var packer = VornFilePacker.FromFile(_temp["z.pack"])!;
        var content = packer.GetFile("zero");
        Assert.NotNull(content);
        Assert.Empty(content);
        Assert.Equal(20, packer.getFileOffset("zero"));
    }

    /// <summary>
    /// The folder is passed with a trailing separator here and without one in other tests; neither
    /// form may leave a leading slash in the names.
    /// </summary>
    [Fact]
    public void Names_are_relative_with_slashes_and_lower_case_on_this_platform()
    {
        _temp.Write("src/Dir/Deeper/File.TXT", "1");
        Assert.True(VornFilePacker.Pack(_temp["src"] + Path.DirectorySeparatorChar, _temp["n.pack"], null));

        var names = new List<string>();
        VornFilePacker.FromFile(_temp["n.pack"])!.ParseFiles(names.Add);
        Assert.Equal(["dir/deeper/file.txt"], names);
    }

    /// <summary>
    /// Sorting uses the paths in their original case, before names are lower-cased, so the stored
    /// names are not in ascending order and a reader cannot assume that they are. "B" and "b" both
    /// end up as "b.x"; the test needs a file system that tells case apart.
    /// </summary>
    [Fact]
    public void Entries_follow_ordinal_order_of_the_paths_whatever_the_listing_order()
    {
        foreach (var name in new[] { "b", "B", "a", "_", "a/z", "A1", "Z" })
            _temp.Write("src/" + name + ".x", name);
        Assert.True(VornFilePacker.Pack(_temp["src"], _temp["o.pack"], null));

        var names = new List<string>();
        VornFilePacker.FromFile(_temp["o.pack"])!.ParseFiles(names.Add);
        // 'A' < 'B' < 'Z' < '_' < 'a' < 'b', and "a.x" before "a/z.x" as '.' < '/'.
        Assert.Equal(["a1.x", "b.x", "z.x", "_.x", "a.x", "a/z.x", "b.x"], names);
    }

    /// <summary>
    /// Both blocks are written: "upper" at 16 and "lower!" at 16 + 4 + 5 = 25, with content at 29.
    /// Offsets are kept per lower-cased name, so the later file replaces the earlier offset in both
    /// records and "upper" can no longer be reached by name.
    /// </summary>
    [Fact]
    public void Names_differing_only_in_case_give_two_records_pointing_at_the_later_block()
    {
        _temp.Write("src/X.txt", "upper");
        _temp.Write("src/x.txt", "lower!");
        Assert.True(VornFilePacker.Pack(_temp["src"], _temp["c.pack"], null));

        var packer = VornFilePacker.FromFile(_temp["c.pack"])!;
        var records = packer.ListRecords()!;
        Assert.Equal(2, records.Count);
        Assert.All(records, r => Assert.Equal(new PackRecord("x.txt", 16 + 4 + 5 + 4, 6), r));
        Assert.Equal("lower!"u8.ToArray(), packer.GetFile("X.TXT"));
    }

    /// <summary>
    /// The order b, a survives because a given list is not sorted, and the second b adds neither a
    /// block nor a record. The blocks take 4 + 2 and 4 + 1 bytes, which puts a.txt at 22 and the
    /// index at 27.
    /// </summary>
    [Fact]
    public void Listed_files_keep_the_callers_order_and_a_repeated_path_is_written_once()
    {
        var b = _temp.Write("src/b.txt", "bb");
        var a = _temp.Write("src/a.txt", "a");
        Assert.True(VornFilePacker.Pack(_temp["src"], [b, a, b], _temp["l.pack"], null));

        var expected = new PackBytes().Int64(16 + 6 + 5).Int64(-1)
            .Int32(2).Ascii("bb").Int32(1).Ascii("a")
            .Int32(5).Ascii("b.txt").Int64(16)
            .Int32(5).Ascii("a.txt").Int64(22)
            .ToArray();
        Assert.Equal(expected, File.ReadAllBytes(_temp["l.pack"]));
    }

    /// <summary>
    /// With no reference folder to strip, the full path is still given forward slashes and
    /// lower-cased.
    /// </summary>
    [Fact]
    public void A_listed_file_outside_the_folder_keeps_its_whole_path_as_its_name()
    {
        var outside = _temp.Write("other/Far.txt", "far");
        Directory.CreateDirectory(_temp["src"]);
        Assert.True(VornFilePacker.Pack(_temp["src"], [outside], _temp["f.pack"], null));

        var names = new List<string>();
        VornFilePacker.FromFile(_temp["f.pack"])!.ParseFiles(names.Add);
        Assert.Equal([outside.Replace(Path.DirectorySeparatorChar, '/').ToLowerInvariant()], names);
    }

    /// <summary>
    /// With a reference of "/tmp/r/" the nested path is "/tmp/r/x/tmp/r/y" and must become
    /// "x/tmp/r/y"; replacing each occurrence would give "xy".
    /// </summary>
    [Fact]
    public void Only_the_leading_reference_folder_is_stripped()
    {
        var reference = VornFilePacker.ReferenceFolder(_temp["r"]);
        var nested = reference + "x" + Path.DirectorySeparatorChar + reference.TrimStart(Path.DirectorySeparatorChar) + "y";
        Assert.Equal("x/" + reference.TrimStart(Path.DirectorySeparatorChar).Replace(Path.DirectorySeparatorChar, '/').ToLowerInvariant() + "y",
            VornFilePacker.NormalisedName(nested, reference));
        // A backslash in the path becomes a slash whatever the platform's own separator is.
        Assert.Equal("a/b/c", VornFilePacker.NormalisedName(reference + "a\\B/C", reference));
    }

    /// <summary>
    /// A missing file costs only its own entry: Pack still returns true and writes the rest, so a
    /// caller learns of the gap from the log alone.
    /// </summary>
    [Fact]
    public void A_missing_source_file_is_skipped_with_an_error()
    {
        var present = _temp.Write("src/here.txt", "here");
        var missing = _temp["src/gone.txt"];
        Assert.True(VornFilePacker.Pack(_temp["src"], [missing, present], _temp["m.pack"], null));

        Assert.True(_host.Log.Contains("文件不存在 " + missing, LogLevel.Error));
        var names = new List<string>();
        VornFilePacker.FromFile(_temp["m.pack"])!.ParseFiles(names.Add);
        Assert.Equal(["here.txt"], names);
    }

    /// <summary>
    /// Directories are not entries, so a folder holding only an empty subfolder counts as having
    /// nothing to pack, just like an absent one. Both overloads log the same message, hence the
    /// count of 2, and it names the folder with its trailing separator.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nothing_to_pack_is_an_error_and_writes_nothing(bool folderExists)
    {
        if (folderExists)
            Directory.CreateDirectory(_temp["empty/inner"]);

        Assert.False(VornFilePacker.Pack(_temp["empty"], _temp["e.pack"], null));
        Assert.False(VornFilePacker.Pack(_temp["empty"], [], _temp["e.pack"], null));

        Assert.Equal(2, _host.Log.Lines(LogLevel.Error).Count(l => l == "路径内文件夹没有文件 " + _temp["empty"] + Path.DirectorySeparatorChar));
        Assert.False(File.Exists(_temp["e.pack"]));
    }

    /// <summary>
    /// The name is refused before the target is touched: the old three bytes survive.
    /// </summary>
    [Fact]
    public void A_non_ascii_name_is_refused_and_an_existing_pack_is_left_alone()
    {
        _temp.Write("src/caf\u00e9.txt", "x");
        File.WriteAllBytes(_temp["out.pack"], [1, 2, 3]);

        Assert.False(VornFilePacker.Pack(_temp["src"], _temp["out.pack"], null));

        Assert.True(_host.Log.Contains("Entry names must be ASCII", LogLevel.Error));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_temp["out.pack"]));
        // The listing shows that the failed run left no partial or temporary file beside the pack.
        Assert.Equal(["out.pack", "src"], Directory.GetFileSystemEntries(_temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The link points back at its own parent, so following it would add loop/a.txt and go round
    /// again.
    /// </summary>
    [Fact]
    public void A_linked_directory_is_not_followed()
    {
        _temp.Write("src/a.txt", "a");
        Directory.CreateSymbolicLink(_temp["src/loop"], _temp["src"]);

        Assert.True(VornFilePacker.Pack(_temp["src"], _temp["s.pack"], null));

        var names = new List<string>();
        VornFilePacker.FromFile(_temp["s.pack"])!.ParseFiles(names.Add);
        Assert.Equal(["a.txt"], names);
    }

    /// <summary>
    /// A packer filled with AddFile and Write knows where it put each entry but has no pack open
    /// for reading, so GetFile logs an error and returns null. The offset is that of the content,
    /// 16 + 4 = 20, as a reader would give it.
    /// </summary>
    [Fact]
    public void A_writer_has_offsets_but_no_file_to_read()
    {
        var path = _temp.Write("src/a.txt", "a");
        var writer = new VornFilePacker();
        writer.AddFile(path);
        Assert.True(writer.Write(VornFilePacker.ReferenceFolder(_temp["src"]), _temp["w.pack"], null));

        Assert.Null(writer.GetFile("a.txt"));
        Assert.True(_host.Log.Contains("未写入文件，不能取得偏移", LogLevel.Error));
        Assert.Equal(20, writer.getFileOffset("a.txt"));
    }
}
