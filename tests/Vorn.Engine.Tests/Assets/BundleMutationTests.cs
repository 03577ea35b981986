using System.Buffers.Binary;
using System.Diagnostics;
using Xunit;

namespace Vorn.Engine.Tests.Assets;

/// <summary>
/// Thousands of randomly damaged bundles from a fixed seed: none may throw, and an asset that does
/// load must be byte for byte the one that was written.
/// </summary>
public sealed class BundleMutationTests : IDisposable
{
    private const int Mutants = 3000;
    private static readonly TimeSpan WallClock = TimeSpan.FromSeconds(30);

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Random_damage_never_escapes_as_an_exception_or_as_wrong_data()
    {
        var inputs = SampleAssets.All();
        var original = BundleWriter.Write(inputs);
        var expected = inputs.ToDictionary(i => i.Path, i => i.Bytes);
        var random = new Random(20240611);
        var watch = Stopwatch.StartNew();
        var tried = 0;
        var loadedBundles = 0;
        var loadedAssets = 0;

        for (; tried < Mutants && watch.Elapsed < WallClock; tried++)
        {
            var (mutant, resealed) = Mutate(original, random);
            var bundle = AssetBundle.LoadFromMemory(mutant, "mutant " + tried);
            if (bundle is not null)
            {
                loadedBundles++;
                foreach (var entry in bundle.Entries)
                {
                    var asset = bundle.LoadAsset<EngineAsset>(entry.Path);
                    if (asset is null)
                        continue;
                    loadedAssets++;
                    // Only a resealed index can rename an asset; its data still passed its own CRC-32.
                    if (!expected.TryGetValue(entry.Path, out var bytes))
                    {
                        Assert.True(resealed, "mutant " + tried + " produced the unknown asset " + entry.Path);
                        continue;
                    }
                    if (Encoded(asset) is { } actual)
                        Assert.Equal(bytes, actual);
                    if (asset is Texture texture)
                        Assert.NotNull(texture.Pixels);
                }
                bundle.Unload(true);
            }
            _host.Log.Clear();
        }

        Assert.True(tried >= 500, "only " + tried + " mutants ran inside the time bound");
        // Damage inside asset data leaves the bundle loadable, so both paths were exercised.
        Assert.True(loadedBundles > 0 && loadedBundles < tried, loadedBundles + " of " + tried + " mutants loaded as bundles");
        Assert.True(loadedAssets > 0);
    }

    /// <summary>The bytes an asset kept, or null for kinds that keep only what they parsed.</summary>
    private static byte[]? Encoded(EngineAsset asset) => asset switch
    {
        TextAsset t => t.Bytes,
        Texture t => t.EncodedBytes.ToArray(),
        AudioClip a => a.EncodedBytes.ToArray(),
        Shader s => System.Text.Encoding.UTF8.GetBytes(s.Source),
        _ => null,
    };

    private static (byte[] Bytes, bool Resealed) Mutate(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        switch (random.Next(5))
        {
            case 0:
                for (var i = random.Next(1, 5); i > 0; i--)
                    bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                return (bytes, false);
            case 1:
                return (bytes[..random.Next(bytes.Length)], false);
            case 2:
                // A plausible-looking length or offset anywhere in the header or index.
                var at = random.Next(0, 400);
                BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(at), (ulong)random.NextInt64());
                return (bytes, false);
            case 3:
                // Damage the index and make the checksum agree, so the structural checks are reached.
                var indexLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
                bytes[32 + random.Next(indexLength)] ^= (byte)random.Next(1, 256);
                SampleAssets.Reseal(bytes);
                return (bytes, true);
            default:
                var start = random.Next(bytes.Length);
                random.NextBytes(bytes.AsSpan(start, Math.Min(bytes.Length - start, random.Next(1, 64))));
                return (bytes, false);
        }
    }
}
