using System.Buffers.Binary;
using System.Text;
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
        File.WriteAllBytes(_pack, BuildPack(new Random(7)));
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

    // Written field by field rather than from 100,000 source files: small blocks, bundle-like names.
    private static byte[] BuildPack(Random random)
    {
        using var data = new MemoryStream();
        var field = new byte[8];
        data.Write(new byte[16]);
        var offsets = new long[Records];
        for (var i = 0; i < Records; i++)
        {
            offsets[i] = data.Position;
            var content = new byte[random.Next(0, 64)];
            random.NextBytes(content);
            BinaryPrimitives.WriteInt32LittleEndian(field, content.Length);
            data.Write(field, 0, 4);
            data.Write(content);
        }
        var indexOffset = data.Position;
        for (var i = 0; i < Records; i++)
        {
            var name = Encoding.ASCII.GetBytes("bundles/area" + (i % 97) + "/asset_" + i + ".bundle");
            BinaryPrimitives.WriteInt32LittleEndian(field, name.Length);
            data.Write(field, 0, 4);
            data.Write(name);
            BinaryPrimitives.WriteInt64LittleEndian(field, offsets[i]);
            data.Write(field);
        }
        var bytes = data.ToArray();
        BinaryPrimitives.WriteInt64LittleEndian(bytes, indexOffset);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(8), -1);
        return bytes;
    }
}
