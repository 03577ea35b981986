/*
 * Checks how names stored in a pack's index are matched, using packs assembled byte by byte so
 * that the index can hold names and orders chosen by hand. The constructor writes one pack shared
 * by the first two tests; the others build their own and open them through the static FromFile
 * cache. Expected values rest on the layout: a 16-byte header, length-prefixed blocks, then name
 * and block-offset records. An offset lookup answers with the block offset plus 4, where the
 * content starts.
 */
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Pack;

/// <summary>
/// Names in an index read as ASCII (a byte above 0x7F reads as "?") and lookups lower-case the name
/// first, whatever wrote the pack: a stored upper-case name is unreachable, a Kelvin sign lower-cases to "k".
/// </summary>
public sealed class PackNameLookupTests : IDisposable
{
    /// <summary>
    /// 5 + 300 + 4 = 309 characters, already in lower case, so an upper-cased lookup folds back to
    /// exactly this text.
    /// </summary>
    private static readonly string LongName = "deep/" + new string('x', 300) + ".bin";

    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();
    private readonly VornFilePacker _packer;

    /// <summary>
    /// The first index name is given as raw bytes because 0xC3 is not ASCII; it decodes to "a?b".
    /// Each block is a 4-byte length plus one character, hence the step of 5.
    /// </summary>
    public PackNameLookupTests()
    {
        // Blocks "1", "2", "3", "4" at 16, 21, 26, 31; index at 36.
        var bytes = new PackBytes().Int64(36).Int64(-1)
            .Int32(1).Ascii("1").Int32(1).Ascii("2").Int32(1).Ascii("3").Int32(1).Ascii("4")
            .Int32(3).Raw([(byte)'a', 0xC3, (byte)'b']).Int64(16)
            .Int32(9).Ascii("Upper.txt").Int64(21)
            .Int32(5).Ascii("k.bin").Int64(26)
            .Int32(LongName.Length).Ascii(LongName).Int64(31)
            .ToArray();
        File.WriteAllBytes(_temp["n.pack"], bytes);
        _packer = VornFilePacker.FromFile(_temp["n.pack"])!;
    }

    /// <summary>
    /// The packer cache is static and its packers can hold handles on files in the temp folder, so
    /// it is emptied before the folder is disposed.
    /// </summary>
    public void Dispose()
    {
        VornFilePacker.ReleaseAll();
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// A null content means the name must not be found. U+00C3 lower-cases to U+00E3, and neither
    /// equals the "?" that the stored byte became, so only a literal "?" finds block "1".
    /// </summary>
    public static TheoryData<string, string?> Lookups => new()
    {
        { "a?b", "1" },
        { "A?B", "1" },
        { "a\u00C3b", null },
        { "a\u00E3b", null },
        { "Upper.txt", null },
        { "upper.txt", null },
        { "K.BIN", "3" },
        { "\u212A.bin", "3" },
        { LongName.ToUpperInvariant(), "4" },
        { LongName + "\u00E9", null },
        { "", null },
    };

    /// <summary>
    /// The empty log matters for the null rows too: a miss in GetFile returns null without an
    /// error, unlike a miss in getFileOffset.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_lookup_lower_cases_and_compares_with_the_decoded_name(string name, string? content)
    {
        Assert.Equal(content is null ? null : System.Text.Encoding.ASCII.GetBytes(content), _packer.GetFile(name));
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Names_are_listed_as_decoded_and_a_missing_one_is_logged_lower_cased()
    {
        var names = new List<string>();
        _packer.ParseFiles(names.Add);

        Assert.Equal(["a?b", "Upper.txt", "k.bin", LongName], names);
        // The request becomes "upper.txt", which differs from the stored "Upper.txt", so even a
        // name that was just listed is missed.
        Assert.Equal(-1, _packer.getFileOffset("Upper.TXT"));
        Assert.Equal(["文件不存在 upper.txt"], _host.Log.Lines(LogLevel.Error));
        Assert.Equal(31 + 4, _packer.getFileOffset(LongName.ToUpperInvariant()));
    }

    [Fact]
    public void Names_whose_hashes_collide_are_told_apart_by_their_bytes()
    {
        // Two names of one hash (found by trying: the hash is seeded per process).
        var seen = new Dictionary<int, string>();
        string first, second;
        // Ends at the first repeated hash. For an evenly spread 32-bit hash that is expected after
        // roughly 80,000 names, so the search stays short.
        for (var i = 0; ; i++)
        {
            var name = "c" + i;
            if (seen.Remove(PackIndex.Hash(System.Text.Encoding.ASCII.GetBytes(name)), out var earlier))
            {
                (first, second) = (earlier, name);
                break;
            }
            seen[PackIndex.Hash(System.Text.Encoding.ASCII.GetBytes(name))] = name;
        }
        // Blocks "1" and "2" at 16 and 21; the second name first, so the index is not in ascending order.
        var bytes = new PackBytes().Int64(26).Int64(-1)
            .Int32(1).Ascii("1").Int32(1).Ascii("2")
            .Int32(second.Length).Ascii(second).Int64(16)
            .Int32(first.Length).Ascii(first).Int64(21)
            .ToArray();
        File.WriteAllBytes(_temp["c.pack"], bytes);
        var packer = VornFilePacker.FromFile(_temp["c.pack"])!;

        // The second name owns block "1" and the first owns block "2". Asking for both twice shows
        // that one answer does not disturb the next.
        Assert.Equal([(byte)'2', (byte)'1', (byte)'2', (byte)'1'], new[] { first, second, first, second }.Select(name => packer.GetFile(name)![0]));
        Assert.Null(packer.GetFile("c-none"));
        Assert.Equal((25L, 20L), (packer.getFileOffset(first), packer.getFileOffset(second)));
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Record i points at 16 + 5 * i, so its content is at 20, 25 or 30. In the second case "b" has
    /// records 0 and 2, and even the first request must give 30, not 20.
    /// </summary>
    [Theory]
    [InlineData(new[] { "b", "a", "c" }, new[] { "b", "a", "c", "b", "c" }, new long[] { 20, 25, 30, 20, 30 })]
    [InlineData(new[] { "b", "a", "b" }, new[] { "b", "a", "b", "a" }, new long[] { 30, 25, 30, 25 })]
    public void An_unsorted_pack_walked_in_index_order_answers_as_the_map_does(string[] names, string[] asked, long[] expected)
    {
        // Blocks "1", "2", "3" at 16, 21, 26; a repeated name is answered by its later record.
        var bytes = new PackBytes().Int64(31).Int64(-1)
            .Int32(1).Ascii("1").Int32(1).Ascii("2").Int32(1).Ascii("3");
        for (var i = 0; i < names.Length; i++)
            bytes.Int32(1).Ascii(names[i]).Int64(16 + 5 * i);
        File.WriteAllBytes(_temp["u.pack"], bytes.ToArray());
        var packer = VornFilePacker.FromFile(_temp["u.pack"])!;

        // Select is lazy: the lookups run on one packer, in the order asked, while Assert.Equal
        // enumerates them. The log can only be checked afterwards.
        Assert.Equal(expected, asked.Select(packer.getFileOffset));
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Lookups_in_and_out_of_index_order_agree_in_a_sorted_pack()
    {
        // Names in ascending order: a walk in index order is answered without the map.
        var bytes = new PackBytes().Int64(31).Int64(-1)
            .Int32(1).Ascii("1").Int32(1).Ascii("2").Int32(1).Ascii("3")
            .Int32(1).Ascii("a").Int64(16)
            .Int32(1).Ascii("b").Int64(21)
            .Int32(1).Ascii("c").Int64(26)
            .ToArray();
        File.WriteAllBytes(_temp["s.pack"], bytes);
        var packer = VornFilePacker.FromFile(_temp["s.pack"])!;

        // Mixes forward steps, jumps back, a repeat, an upper-case request and a miss. The "b"
        // after the absent "x" must still give 25, so a miss may not spoil later lookups.
        string[] order = ["a", "B", "c", "a", "c", "x", "b", "c", "b"];
        long[] expected = [20, 25, 30, 20, 30, -1, 25, 30, 25];

        Assert.Equal(expected, order.Select(packer.getFileOffset));
        Assert.Equal(["文件不存在 x"], _host.Log.Lines(LogLevel.Error));
    }
}
