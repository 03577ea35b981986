using BenchmarkDotNet.Attributes;

namespace Vorn.Bench.Pack;

/// <summary>
/// GetFile over a pack of 10,000 entries of mixed sizes, in a shuffled order, against reading the same
/// bytes with a plain FileStream at the same offsets. Target: GetFile at 0.9 of the plain read's throughput or better.
/// </summary>
[MemoryDiagnoser]
public class PackGetFileBenchmarks
{
    private const int Entries = 10_000;

    private string _folder = "";
    private string _pack = "";
    private string[] _names = [];
    private (long Offset, int Length)[] _spans = [];
    private VornFilePacker _packer = null!;
    private FileStream _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vorn-bench-pack-" + Guid.NewGuid().ToString("N"));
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
        _pack = Path.Combine(_folder, "bench.pack");
        if (!VornFilePacker.Pack(Path.Combine(_folder, "src"), _pack, null))
            throw new InvalidOperationException("could not build the benchmark pack");

        _packer = new VornFilePacker(_pack);
        var records = _packer.ListRecords() ?? throw new InvalidOperationException("benchmark pack unreadable");
        var order = records.ToArray();
        random.Shuffle(order);
        _names = order.Select(r => r.Name).ToArray();
        _spans = order.Select(r => (r.ContentOffset, (int)r.Length)).ToArray();
        _plain = new FileStream(_pack, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _packer.Release();
        _plain.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Entries)]
    public long PlainFileStream()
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

    [Benchmark(OperationsPerInvoke = Entries)]
    public long GetFile()
    {
        long total = 0;
        foreach (var name in _names)
            total += _packer.GetFile(name)!.Length;
        return total;
    }
}
