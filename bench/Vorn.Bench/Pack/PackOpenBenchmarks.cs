/*
 * Measures constructing a `VornFilePacker` over a large index, asking whether it opened, and
 * releasing it, with one full read of the same file as the baseline. `Setup` writes the pack to a
 * temporary folder of its own and counts its records through the reader, so a pack that does not
 * list them all stops the run before timing starts.
 */
using BenchmarkDotNet.Attributes;

namespace Vorn.Bench.Pack;

/// <summary>Opening a pack with 100,000 index records, against the floor of reading the file's bytes once.</summary>
[MemoryDiagnoser]
public class PackOpenBenchmarks
{
    private const int Records = 100_000;

    private string _folder = "";
    private string _pack = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vorn-bench-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _pack = Path.Combine(_folder, "index.pack");
        // Written field by field rather than from 100,000 source files: small blocks, bundle-like names.
        var random = new Random(7);
        // The running number keeps each name unique; 100, for example, gives
        // bundles/area3/asset_100.bundle, since 100 % 97 is 3.
        var names = Enumerable.Range(0, Records).Select(i => "bundles/area" + (i % 97) + "/asset_" + i + ".bundle").ToArray();
        File.WriteAllBytes(_pack, PackImage.Build(names, _ =>
        {
            // The upper bound is exclusive, so blocks hold 0 to 63 bytes.
            var content = new byte[random.Next(0, 64)];
            random.NextBytes(content);
            return content;
        }));
        var packer = new VornFilePacker(_pack);
        var count = 0;
        packer.ParseFiles(_ => count++);
        packer.Release();
        if (count != Records)
            throw new InvalidOperationException("benchmark pack has " + count + " records");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int ReadFileOnce() => File.ReadAllBytes(_pack).Length;

    [Benchmark]
    public bool OpenPack()
    {
        var packer = new VornFilePacker(_pack);
        var opened = packer.isOpened();
        packer.Release();
        return opened;
    }
}
