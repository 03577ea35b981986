using System.Collections;
using System.Text.Json;
using Core;
using Streaming;
using Vorn.Bench.Pack;
using Vorn.Engine;

namespace Vorn.Bench.Registry;

/// <summary>
/// A streaming world whose install manifest lists 50,000 files in 20 packs of 2,500, its environment
/// initialised once: each <see cref="InitRegistry"/> then rebuilds the file registry, as a start
/// does. Installed: every pack file ships with the application (20 real packs, opened through the
/// asset-manager route). Otherwise no pack is installed or downloaded (every file a remote entry).
/// The floor is System.Text.Json deserializing the same manifest from bytes already in memory.
/// </summary>
internal sealed class FileRegistryFixture : IDisposable
{
    private const int Packs = 20;
    private const int FilesPerPack = 2_500;

    // Small data blocks: the bundles are never loaded here.
    private static readonly byte[] BundleStandIn = new byte[8];

    private readonly BenchStreamingWorld _world;
    private readonly byte[] _manifest;
    private readonly AssetPackDetail[] _packs;
    private readonly Global _global;

    public FileRegistryFixture(bool installed)
    {
        _world = new BenchStreamingWorld("vorn-bench-registry-");
        var streamingAssets = _world.StreamingAssets;

        var manifest = BuildManifest(installed);
        _manifest = JsonSerializer.SerializeToUtf8Bytes(manifest, JsonRecords.Options);
        _packs = manifest.packs;
        File.WriteAllBytes(Path.Combine(streamingAssets, Const.ASSET_PACK_INFO_NAME), _manifest);
        if (installed)
        {
            foreach (var pack in manifest.packs)
                File.WriteAllBytes(Path.Combine(streamingAssets, pack.name + ".pack"), PackImage.Build([.. pack.details.Select(detail => detail.name)], _ => BundleStandIn));
        }

        // The environment once, as the boot does. The whole streaming initialisation would go on to
        // the asset registry, which this content lacks.
        _ = global::Streaming.Streaming.InitAsync();
        _global = global::Streaming.Streaming.Current!;
        var init = CoroutineRunner.Instance.Run(_global.EnvMgr.InitAsync());
        _world.Host.RunUntil(() => !init.IsRunning, TimeSpan.FromSeconds(30));
        if (init.State != RoutineState.Finished)
            throw new InvalidOperationException("the environment did not initialise: " + _world.Exceptions);
        InitRegistry();
        var entry = _global.FileMgr.GetFileInfo("assetbundle/pack7/asset_7_42.bundle")
            ?? throw new InvalidOperationException("the registry did not initialise: " + _world.Exceptions);
        var expected = installed ? Location.App : Location.Remote;
        if (entry.Location != expected)
            throw new InvalidOperationException("benchmark entry is " + entry.Location + ", expected " + expected);
    }

    /// <summary>Rebuilds the file registry from the manifest and the directories.</summary>
    public int InitRegistry()
    {
        RunToEnd(_global.FileMgr.InitAsync());
        return _global.FileMgr.GetNotExistPackList().Length;
    }

    /// <summary>The floor: the same manifest deserialized from bytes in memory.</summary>
    public AssetPackInfo DeserializeManifest() => JsonSerializer.Deserialize<AssetPackInfo>(_manifest, JsonRecords.Options)!;

    /// <summary>The pack reader's share: opening every pack and reading every offset, as the registry does.</summary>
    public long ReadPackOffsets()
    {
        long sum = 0;
        foreach (var pack in _packs)
        {
            var packer = VornFilePacker.FromFile(Const.INSTALL_DIR + pack.name + Const.PACK_FILE_SUFFIX);
            if (packer is null)
                continue;
            foreach (var detail in pack.details)
                sum += packer.getFileOffset(detail.name);
            packer.Release();
        }
        return sum;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Runs a routine with its nested routines inside one call; reading from the desktop's disk never waits for a frame.</summary>
    private static void RunToEnd(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
                stack.Push(nested);
            else if (top.Current is not null)
                throw new InvalidOperationException("the registry waited for " + top.Current);
        }
    }

    private static AssetPackInfo BuildManifest(bool installed)
    {
        var random = new Random(11);
        var hash = new byte[16];
        var packs = new AssetPackDetail[Packs];
        for (var p = 0; p < Packs; p++)
        {
            var details = new AssetDetail[FilesPerPack];
            for (var i = 0; i < FilesPerPack; i++)
            {
                random.NextBytes(hash);
                details[i] = new AssetDetail { name = "assetbundle/pack" + p + "/asset_" + p + "_" + i + ".bundle", md5 = Convert.ToHexString(hash), size = random.Next(100, 1_000_000) };
            }
            packs[p] = new AssetPackDetail { name = "pack" + p, md5 = Convert.ToHexString(hash), size = 1 << 20, tag = AssetPackTag.Base, type = AssetPackType.Pack, details = details };
        }
        return new AssetPackInfo
        {
            appType = "android",
            bigVersion = 1,
            appVersion = 2,
            assetVersion = 3,
            inAppPacks = installed ? [.. packs.Select(pack => pack.name)] : [],
            packs = packs,
        };
    }
}
