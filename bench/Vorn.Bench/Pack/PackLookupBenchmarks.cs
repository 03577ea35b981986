using BenchmarkDotNet.Attributes;

namespace Vorn.Bench.Pack;

/// <summary>
/// The name lookup alone (getFileOffset, which reads no block) over a pack of 10,000 entries: in a
/// shuffled order (the map) and in index order (the walk). Shows what GetFile spends before it reads.
/// </summary>
[MemoryDiagnoser]
public class PackLookupBenchmarks
{
    private const int Entries = 10_000;

    private string _folder = "";
    private string[] _shuffled = [];
    private string[] _inOrder = [];
    private VornFilePacker _packer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vorn-bench-lookup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var pack = Path.Combine(_folder, "lookup.pack");
        _inOrder = Enumerable.Range(0, Entries).Select(i => "dir" + (i % 50) + "/entry" + i + ".bin").Order(StringComparer.Ordinal).ToArray();
        // Empty blocks: only the index matters here.
        File.WriteAllBytes(pack, PackImage.Build(_inOrder, _ => []));
        _packer = new VornFilePacker(pack);
        _shuffled = [.. _inOrder];
        new Random(42).Shuffle(_shuffled);
        if (_packer.getFileOffset(_shuffled[0]) < 0)
            throw new InvalidOperationException("benchmark pack unreadable");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _packer.Release();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Entries)]
    public long Shuffled()
    {
        long total = 0;
        foreach (var name in _shuffled)
            total += _packer.getFileOffset(name);
        return total;
    }

    [Benchmark(OperationsPerInvoke = Entries)]
    public long InIndexOrder()
    {
        long total = 0;
        foreach (var name in _inOrder)
            total += _packer.getFileOffset(name);
        return total;
    }
}
