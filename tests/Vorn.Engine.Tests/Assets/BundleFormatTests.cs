/*
 * Tests the binary bundle format from both sides: what the writer emits and refuses, and how the
 * reader reacts to good, damaged and shifted bytes. Most tests build a small bundle in memory
 * through SampleAssets or BundleWriter, perhaps damage it, then load it with AssetBundle and check
 * the result together with the host's log. Damage to the header or index must stop the whole
 * bundle, while damage to asset data shows up only when that asset is loaded. After a header or
 * index edit the checksum is recomputed where a later check is the target, since otherwise the
 * checksum mismatch would hide it.
 */
using Xunit;
using System.Buffers.Binary;
using System.Text;

namespace Vorn.Engine.Tests.Assets;

public sealed class BundleFormatTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-bundle-").FullName;

    /// <summary>
    /// The host goes first, while the files its bundles came from still exist; the delete is
    /// recursive because tests leave files and a source folder behind.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The three paths sort as a, b, c, so "a.txt" is the first index entry and the data of "c.txt"
    /// ends the bundle. Tests that patch the first entry or cut the tail rely on this.
    /// </summary>
    private static byte[] Abc() => SampleAssets.Text(("a.txt", "alpha"), ("b.txt", "bravo"), ("c.txt", "charlie"));

    [Fact]
    public void Bundles_stored_back_to_back_after_a_prefix_load_by_their_offsets()
    {
        var first = Abc();
        var second = SampleAssets.Text(("z.txt", "zulu"));
        var prefix = Encoding.ASCII.GetBytes(new string('P', 100));
        var path = Path.Combine(_dir, "some.pack");
        // The first bundle starts at byte 100 and the second at 100 + first.Length. Other bytes
        // follow the first one directly, so its load has to end at the bundle's own length and not
        // at the end of the file.
        File.WriteAllBytes(path, [.. prefix, .. first, .. second]);

        var a = AssetBundle.LoadFromFile(path, (ulong)prefix.Length)!;
        var b = AssetBundle.LoadFromFile(path, (ulong)(prefix.Length + first.Length))!;

        Assert.Equal("charlie", a.LoadAsset<TextAsset>("c.txt")!.Text);
        Assert.Equal("zulu", b.LoadAsset<TextAsset>("z.txt")!.Text);
        Assert.False(a.Contains("z.txt"));
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Each row pairs a case label of the switch in the test below with a fragment its error must
    /// contain. A new row needs a matching case there, or the undamaged bundle is written and
    /// loads; "missing file" is instead handled where the file is written.
    /// </summary>
    public static TheoryData<string, string> Corruptions() => new()
    {
        { "bad magic", "bad magic" },
        { "unknown version", "unsupported version 2" },
        { "unknown flags", "unknown flags" },
        { "truncated header", "truncated header" },
        { "truncated index", "truncated" },
        { "truncated data", "truncated" },
        { "empty file", "truncated header" },
        { "damaged index", "checksum mismatch" },
        { "total length too small", "does not fit" },
        { "index length past the end", "does not fit" },
        { "huge asset count", "does not fit" },
        { "asset length past the end", "runs past the end of the bundle" },
        { "asset offset moved", "starts at" },
        { "unknown kind", "unknown kind" },
        { "gap after the data", "asset data ends at" },
        { "offset past the end of the file", "offset is past the end" },
        { "missing file", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Corrupt_bundles_give_no_bundle_and_one_error_naming_the_file(string corruption, string reason)
    {
        var bundle = Abc();
        var fields = SampleAssets.FirstEntryFields(bundle);
        ulong offset = 0;
        // Offsets used here: version at 8, flags at 10, asset count at 12, total length at 16,
        // index length at 24, checksum at 28, index from 32. The direct edits to bytes 0, 8 and 10
        // leave the checksum stale, yet the expected reasons name the field, so those fields must
        // be judged before the checksum.
        switch (corruption)
        {
            case "bad magic": bundle[0] ^= 0xFF; break;
            case "unknown version": bundle[8] = 2; break;
            case "unknown flags": bundle[10] = 1; break;
            case "truncated header": bundle = bundle[..20]; break;
            case "truncated index": bundle = bundle[..40]; break;
            case "truncated data": bundle = bundle[..^3]; break;
            case "empty file": bundle = []; break;
            // Kind - 1 is the last byte of the path, so "a.txt" becomes "a.txT". That is still a
            // plausible path, and without a reseal only the checksum can tell.
            case "damaged index": bundle[fields.Kind - 1] ^= 0x20; break;
            case "total length too small": Set64(bundle, 16, 40); break;
            case "index length past the end": Set32(bundle, 24, uint.MaxValue); break;
            case "huge asset count": Set32(bundle, 12, int.MaxValue); break;
            // Added to an offset of 9 or more, this length wraps around 64 bits to a small sum, so
            // a bounds check that simply adds the two would let it pass.
            case "asset length past the end": Set64(bundle, fields.Length, ulong.MaxValue - 8); break;
            case "asset offset moved": Set64(bundle, fields.Offset, 1_000_000); break;
            case "unknown kind": bundle[fields.Kind] = 200; SampleAssets.Reseal(bundle); break;
            case "gap after the data":
                // The declared total grows by 4 before the 4 bytes are appended, so length and
                // file agree and only the end of the asset data is off. Resealing before the
                // append is fine because the checksum covers just header and index.
                Set64(bundle, 16, (ulong)bundle.Length + 4);
                bundle = [.. bundle, 0, 0, 0, 0];
                break;
            case "offset past the end of the file": offset = 10_000; break;
        }
        var path = Path.Combine(_dir, "corrupt.bundle");
        if (corruption != "missing file")
            File.WriteAllBytes(path, bundle);

        // The index is read on its own first so that its allocations can be measured on this
        // thread. A count of int.MaxValue must be rejected before anything is sized from it. This
        // call hands its failure back through its out parameters; the single error line expected
        // below belongs to LoadFromFile.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(BundleReader.TryReadIndex(path, offset, out _, out _));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var loaded = AssetBundle.LoadFromFile(path, offset);

        Assert.Null(loaded);
        var error = Assert.Single(_host.Log.Lines(LogLevel.Error));
        Assert.StartsWith("Cannot load bundle " + path, error);
        Assert.Contains(reason, error);
        Assert.True(allocated < 64 * 1024, "reading a damaged bundle allocated " + allocated + " bytes");
    }

    [Fact]
    public void A_flipped_byte_in_one_asset_fails_that_asset_only()
    {
        var bytes = Abc();
        var middle = Encoding.ASCII.GetBytes("bravo");
        var at = bytes.AsSpan().IndexOf(middle);
        // Turns the "a" of "bravo" (0x61) into 0x60. The header checksum does not cover asset
        // data, so the bundle still loads and the entry's own CRC-32 catches the change when
        // "b.txt" is loaded.
        bytes[at + 2] ^= 0x01;
        var bundle = AssetBundle.LoadFromMemory(bytes, "flipped.bundle")!;

        Assert.Null(bundle.LoadAsset<TextAsset>("b.txt"));
        Assert.Equal("alpha", bundle.LoadAsset<TextAsset>("a.txt")!.Text);
        Assert.Equal("charlie", bundle.LoadAsset<TextAsset>("c.txt")!.Text);
        var error = Assert.Single(_host.Log.Lines(LogLevel.Error));
        Assert.StartsWith("Cannot load asset 'b.txt' from bundle flipped.bundle: its data is damaged (CRC-32", error);
    }

    [Fact]
    public void A_file_that_shrank_after_loading_fails_its_assets_cleanly()
    {
        var path = Path.Combine(_dir, "shrinks.bundle");
        var bytes = Abc();
        File.WriteAllBytes(path, bytes);
        var bundle = AssetBundle.LoadFromFile(path)!;
        // Cuts "charlie" to "cha" after the index was read. The failure below shows that asset
        // bytes are fetched from the file at LoadAsset and that the file's length is checked again
        // then.
        File.WriteAllBytes(path, bytes[..^4]);

        Assert.Null(bundle.LoadAsset<TextAsset>("c.txt"));
        Assert.Contains("past the end of the source", Assert.Single(_host.Log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void Lookups_ignore_case_and_check_the_type_without_reporting_misses()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(SampleAssets.All()))!;

        Assert.NotNull(bundle.LoadAsset<TextAsset>("TEXT/Hello.TXT"));
        // Asking for the base type matches an asset of any kind, while asking for Texture on a
        // text asset gives null, just like an unknown path.
        Assert.NotNull(bundle.LoadAsset<EngineAsset>("textures/logo.png"));
        Assert.Null(bundle.LoadAsset<Texture>("text/hello.txt"));
        Assert.Null(bundle.LoadAsset<TextAsset>("no/such.txt"));
        // Both spellings must give one shared instance, so loaded assets are remembered per entry
        // and not per requested string.
        Assert.Same(bundle.LoadAsset<TextAsset>("text/hello.txt"), bundle.LoadAsset<TextAsset>("text/HELLO.txt"));
        Assert.DoesNotContain(_host.Log.Messages, m => m.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_same_assets_give_the_same_bytes_in_any_order_and_from_a_folder()
    {
        var assets = SampleAssets.All();
        var once = BundleWriter.Write(assets);
        // AsEnumerable selects LINQ's Reverse, which yields a new sequence; the list's own Reverse
        // would reorder `assets` in place and return nothing.
        var shuffled = BundleWriter.Write(assets.AsEnumerable().Reverse());
        foreach (var asset in assets)
        {
            var file = Path.Combine(_dir, "src", asset.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, asset.Bytes);
        }
        // Paths here come from the folder layout and kinds from the file extensions, so the bytes
        // match only while each sample's declared kind agrees with its extension.
        var fromFolder = BundleWriter.WriteFolder(Path.Combine(_dir, "src"));

        Assert.Equal(once, shuffled);
        Assert.Equal(once, fromFolder);
        Assert.True(BundleReader.TryReadIndex(once, out var index, out _));
        // Entries are stored in ordinal path order, which is what makes the output independent of
        // input order.
        Assert.Equal(assets.Select(a => a.Path).Order(StringComparer.Ordinal), index!.Entries.Select(e => e.Path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/rooted.txt")]
    [InlineData("a/../b.txt")]
    [InlineData("a//b.txt")]
    [InlineData("dir\\file.txt")]
    [InlineData("trailing/")]
    public void The_writer_refuses_paths_a_reader_would_reject(string path)
    {
        var ex = Assert.Throws<ArgumentException>(() => BundleWriter.Write([new BundleInput(path, AssetKind.Text, [])]));
        Assert.Contains(path, ex.Message);
    }

    [Fact]
    public void The_writer_refuses_paths_that_differ_only_in_case()
    {
        // Lookups ignore case, so two such entries could not be told apart. The exception comes
        // from BundleWriter.Write inside the helper.
        Assert.Throws<ArgumentException>(() => SampleAssets.Text(("Readme.txt", "1"), ("README.txt", "2")));
    }

    [Theory]
    [InlineData("a.PNG", AssetKind.Texture)]
    [InlineData("a.jpeg", AssetKind.Texture)]
    [InlineData("a.tga", AssetKind.Texture)]
    [InlineData("a.wav", AssetKind.AudioClip)]
    [InlineData("a.mp3", AssetKind.AudioClip)]
    [InlineData("a.shader", AssetKind.Shader)]
    [InlineData("a.mat", AssetKind.Material)]
    [InlineData("a.shadervariants", AssetKind.ShaderVariantCollection)]
    [InlineData("a.mixer", AssetKind.AudioMixer)]
    [InlineData("ui/a.prefab", AssetKind.ObjectTemplate)]
    [InlineData("bundle_manifest.json", AssetKind.Text)]
    [InlineData("noext", AssetKind.Text)]
    public void Kinds_follow_the_extension_table(string path, AssetKind kind) => Assert.Equal(kind, AssetKinds.FromPath(path));

    [Fact]
    public void An_empty_bundle_is_valid()
    {
        // Zero entries is a legal bundle with a full header, unlike a file of zero bytes, which is
        // refused as a truncated header.
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write([]))!;
        Assert.Empty(bundle.Entries);
    }

    /// <summary>
    /// Patches a little-endian field and reseals, so that the reader gets past the checksum to the
    /// check under test.
    /// </summary>
    private static void Set32(byte[] bundle, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bundle.AsSpan(at), value);
        SampleAssets.Reseal(bundle);
    }

    private static void Set64(byte[] bundle, int at, ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(bundle.AsSpan(at), value);
        // Reseals unless the eight written bytes touch the checksum at 28 to 31, which would
        // overwrite the value just set. A write at 16 ends at 24 and reseals; one at 24 would run
        // to 32 and does not.
        if (at + 8 <= 28 || at >= 32)
            SampleAssets.Reseal(bundle);
    }
}
