namespace Vorn.Bench.Pack;

/// <summary>
/// A pack of 10,000 entries of mixed sizes (80 % 64 B–4 KiB, 18 % up to 32 KiB, 2 % up to 256 KiB)
/// written by the pack writer, with its entries in a shuffled order, and the two ways of reading
/// every entry: <see cref="VornFilePacker.GetFile"/> by name, and a plain <see cref="FileStream"/>
/// read of the same bytes at the same offsets.
/// </summary>
internal sealed class PackReadFixture : IDisposable
{
    public const int Entries = 10_000;

    private readonly string _folder;
    private readonly string[] _names;
    private readonly (long Offset, int Length)[] _spans;
    private readonly VornFilePacker _packer;
    private readonly FileStream _plain;

    public PackReadFixture()
    {
        _folder = Directory.CreateTempSubdirectory("vorn-bench-pack-").FullName;
        var random = new Random(42);
        for (var i = 0; i < Entries; i++)
        {
            var kind = random.Next(100);
            var size = kind < 80 ? random.Next(64, 4096) : kind < 98 ? random.Next(4096, 32 * 1024) : random.Next(32 * 1024, 256 * 1024);
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var path = Path.Combine(_folder, "src", "dir" + (i % 50), "entry" + i + ".bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var pack = Path.Combine(_folder, "bench.pack");
        if (!VornFilePacker.Pack(Path.Combine(_folder, "src"), pack, null))
            throw new InvalidOperationException("could not build the benchmark pack");

        _packer = new VornFilePacker(pack);
        var records = _packer.ListRecords() ?? throw new InvalidOperationException("benchmark pack unreadable");
        var order = records.ToArray();
        random.Shuffle(order);
        // Each name made in the order it is asked for, so the names lie in memory the way the plain
        // side's offsets do: neither side pays a cache miss for its input (a real caller builds the
        // name it asks for just before, as the script loader does).
        _names = [.. order.Select(r => new string(r.Name))];
        _spans = [.. order.Select(r => (r.ContentOffset, (int)r.Length))];
        TotalBytes = _spans.Sum(span => (long)span.Length);
        _plain = new FileStream(pack, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>The bytes of all entries together.</summary>
    public long TotalBytes { get; }

    /// <summary>Every entry through the pack reader; returns the bytes read.</summary>
    public long GetEveryFile()
    {
        long total = 0;
        foreach (var name in _names)
            total += _packer.GetFile(name)!.Length;
        return total;
    }

    /// <summary>The same bytes read with a plain file stream: seek, then read into a new array.</summary>
    public long ReadEverySpan()
    {
        long total = 0;
        foreach (var (offset, length) in _spans)
        {
            var bytes = new byte[length];
            _plain.Seek(offset, SeekOrigin.Begin);
            _plain.ReadExactly(bytes);
            total += bytes.Length;
        }
        return total;
    }

    public void Dispose()
    {
        _packer.Release();
        _plain.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
