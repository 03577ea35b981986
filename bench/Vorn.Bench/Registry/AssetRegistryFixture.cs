using System.Text;
using System.Text.Json;
using Core;
using Streaming;
using Vorn.Engine;

namespace Vorn.Bench.Registry;

/// <summary>
/// A streaming world whose bundle manifest lists 50,000 assets in 2,000 bundles (two dependencies
/// each), the manifest inside its bundle in an installed pack, the whole streaming initialisation run
/// once: each <see cref="InitAssetRegistry"/> then builds a fresh asset registry, loading the manifest
/// through the streaming system as a start does. The floor is System.Text.Json deserializing the same
/// manifest from bytes already in memory.
/// </summary>
internal sealed class AssetRegistryFixture : IDisposable
{
    private const int Bundles = 2_000;
    private const int AssetsPerBundle = 25;

    private readonly BenchStreamingWorld _world;
    private readonly byte[] _manifest;
    private readonly Global _global;

    public AssetRegistryFixture()
    {
        _world = new BenchStreamingWorld("vorn-bench-assets-");
        var streamingAssets = _world.StreamingAssets;
        var stage = Directory.CreateDirectory(Path.Combine(_world.Root, "stage")).FullName;
        _manifest = JsonSerializer.SerializeToUtf8Bytes(BuildManifest(), JsonRecords.Options);

        // One installed pack: the bundle-manifest bundle and 2,000 small stand-ins for the bundles (never loaded here).
        var names = new List<string> { Const.BUNDLE_MANIFEST_BUNDLE_PATH };
        Write(stage, Const.BUNDLE_MANIFEST_BUNDLE_PATH, BundleWriter.Write([new BundleInput(Const.BUNDLE_MANIFEST_ASSET_PATH, AssetKind.Text, _manifest)]));
        for (var b = 0; b < Bundles; b++)
        {
            names.Add(BundleName(b));
            Write(stage, BundleName(b), Encoding.ASCII.GetBytes("bundle " + b));
        }
        var pack = Path.Combine(streamingAssets, "base.pack");
        if (!VornFilePacker.Pack(stage, pack, null))
            throw new InvalidOperationException("the pack writer wrote nothing");
        var info = new AssetPackInfo
        {
            appType = "android",
            bigVersion = 1,
            appVersion = 2,
            assetVersion = 3,
            inAppPacks = ["base"],
            packs = [new AssetPackDetail { name = "base", type = AssetPackType.Pack, details = [.. names.Select(n => new AssetDetail { name = n, md5 = "00" })] }],
        };
        File.WriteAllText(Path.Combine(streamingAssets, Const.ASSET_PACK_INFO_NAME), JsonRecords.ToJson(info));

        // The whole streaming initialisation once, as the boot does.
        var init = CoroutineRunner.Instance.Run(global::Streaming.Streaming.InitAsync());
        _world.Host.RunUntil(() => !init.IsRunning, TimeSpan.FromSeconds(60));
        _global = global::Streaming.Streaming.Current!;
        if (!_global.RegistryMgr.GetManifestData("assets/res/b1999/a24.png", out _))
            throw new InvalidOperationException("the registry did not initialise: " + _world.Exceptions);
    }

    /// <summary>A fresh asset registry, initialised; the caller destroys it.</summary>
    public AppModeRegistry InitAssetRegistry()
    {
        var registry = new AppModeRegistry(_global);
        var init = CoroutineRunner.Instance.Run(registry.InitAsync());
        _world.Host.RunUntil(() => !init.IsRunning, TimeSpan.FromSeconds(60));
        if (init.State != RoutineState.Finished)
            throw new InvalidOperationException("the asset registry did not initialise");
        return registry;
    }

    /// <summary>The floor: the same manifest deserialized from bytes in memory.</summary>
    public BundleManifest DeserializeManifest() => JsonSerializer.Deserialize<BundleManifest>(_manifest, JsonRecords.Options)!;

    public void Dispose() => _world.Dispose();

    private static string BundleName(int b) => "assetbundle/group" + (b % 40) + "/bundle_" + b + ".bundle";

    private static BundleManifest BuildManifest()
    {
        var assets = new AssetPathToBundleName[Bundles * AssetsPerBundle];
        var deps = new BundleDep[Bundles];
        for (var b = 0; b < Bundles; b++)
        {
            for (var a = 0; a < AssetsPerBundle; a++)
                assets[b * AssetsPerBundle + a] = new AssetPathToBundleName { assetPath = "assets/res/b" + b + "/a" + a + (a % 2 == 0 ? ".png" : ".prefab"), bundleName = BundleName(b) };
            deps[b] = new BundleDep { bundleName = BundleName(b), depBundleNames = [BundleName((b + 1) % Bundles), BundleName((b + 7) % Bundles)] };
        }
        return new BundleManifest { assetPathToBundleNames = assets, bundleDeps = deps };
    }

    private static void Write(string stage, string name, byte[] bytes)
    {
        var path = Path.Combine(stage, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
