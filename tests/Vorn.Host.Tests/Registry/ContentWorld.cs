using System.Text;
using Streaming;
using Vorn.Engine;
using Vorn.Host.Tests.Pack;
using Vorn.Host.Tests.Streaming;
using Xunit;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.Registry;

/// <summary>
/// A streaming world with a content set written in code: real bundles, in real packs that are
/// installed, downloaded or left on the content server (one file each, and the whole pack), and the
/// bundle manifest in its own bundle, as the content builder lays them out.
/// </summary>
internal sealed class ContentWorld : IDisposable
{
    public const string AppType = "android";
    public const string ShaderCollection = """{"version":1,"shaders":[{"shader":"Vorn/Unlit","variants":[[],["FOG"]]},{"shader":"Vorn/Sprite"}]}""";

    private readonly TempFolder _stage = new();
    private readonly List<PackSpec> _packs = [];
    private readonly Dictionary<string, BundleSpec> _bundles = new(StringComparer.Ordinal);
    private readonly List<BundleDep> _deps = [];

    public ContentWorld(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        W = new StreamingWorld(platform);
        var setting = Setting.Load(W.Host.World.Resources);
        setting.RetryDelayBase = 0.005;
        setting.RetryDelayMax = 0.02;
        setting.WaitForCompletionTimeout = 10;
    }

    public StreamingWorld W { get; }

    public HeadlessHost Host => W.Host;

    public Global G => StreamingFacade.Current!;

    public AppModeRegistry Registry => (AppModeRegistry)G.RegistryMgr.Registrys.Single();

    /// <summary>Where the content server keeps the files of the packs that are not installed.</summary>
    public string AppPackDir => Path.Combine(W.Served, "content", "AppPack", "1.2.3", AppType);

    public string PackDir => W.Persistent + "/Pack/";

    /// <summary>Where the bundle-manifest bundle goes; null leaves it out (a broken content set).</summary>
    public string? ManifestPack { get; set; } = "base";

    /// <summary>Replaces the manifest's text (a broken content set); null writes the manifest of the declared bundles.</summary>
    public string? ManifestText { get; set; }

    /// <param name="where">"installed", "downloaded" (its pack file already in the pack directory) or "remote".</param>
    public ContentWorld Pack(string name, string where, AssetPackType type = AssetPackType.Pack)
    {
        _packs.Add(new PackSpec(name, where, type));
        return this;
    }

    /// <summary>A bundle of text assets (path → text) in a pack.</summary>
    public ContentWorld Bundle(string name, string pack, params (string Path, string Text)[] assets) =>
        Bundle(name, pack, [.. assets.Select(a => new BundleInput(a.Path, KindOf(a.Path), Encoding.UTF8.GetBytes(a.Text)))]);

    public ContentWorld Bundle(string name, string pack, BundleInput[] assets)
    {
        _bundles[name] = new BundleSpec(name, pack, assets);
        return this;
    }

    public ContentWorld Deps(string bundle, params string[] deps)
    {
        _deps.Add(new BundleDep { bundleName = bundle, depBundleNames = deps });
        return this;
    }

    public byte[] BundleBytes(string name) => BundleWriter.Write(_bundles[name].Assets);

    /// <summary>Writes the content set and runs the whole streaming initialisation (bounded).</summary>
    public Routine Init()
    {
        Write();
        return W.Init();
    }

    public void Write()
    {
        var all = new List<BundleSpec>(_bundles.Values);
        if (ManifestPack is not null)
        {
            var manifest = ManifestText ?? JsonRecords.ToJson(new BundleManifest
            {
                assetPathToBundleNames = [.. _bundles.Values.SelectMany(b => b.Assets.Select(a => new AssetPathToBundleName { assetPath = a.Path, bundleName = b.Name }))],
                bundleDeps = [.. _deps],
            });
            all.Add(new BundleSpec(Const.BUNDLE_MANIFEST_BUNDLE_PATH, ManifestPack,
                [new BundleInput(Const.BUNDLE_MANIFEST_ASSET_PATH, AssetKind.Text, Encoding.UTF8.GetBytes(manifest))]));
        }

        var info = new AssetPackInfo { appType = AppType, bigVersion = 1, appVersion = 2, assetVersion = 3 };
        foreach (var pack in _packs)
        {
            var files = all.Where(b => b.Pack == pack.Name).ToDictionary(b => b.Name, b => BundleWriter.Write(b.Assets), StringComparer.Ordinal);
            var folder = _stage["pack-" + pack.Name];
            foreach (var (name, bytes) in files)
                _stage.Write(Path.Combine("pack-" + pack.Name, name), bytes);
            var packFile = _stage["pack-" + pack.Name + ".pack"];
            if (pack.Type != AssetPackType.Single && files.Count > 0 && !VornFilePacker.Pack(folder, packFile, null))
                throw new InvalidOperationException("the pack writer wrote nothing for " + pack.Name);

            switch (pack.Where)
            {
                case "installed" when pack.Type == AssetPackType.Single:
                    foreach (var (name, bytes) in files)
                        WriteFile(Path.Combine(W.StreamingAssets, name), bytes);
                    break;
                case "installed":
                    Copy(packFile, Path.Combine(W.StreamingAssets, pack.Name + ".pack"));
                    break;
                case "downloaded":
                    Copy(packFile, PackDir + pack.Name + ".pack");
                    break;
                case "remote":
                    foreach (var (name, bytes) in files)
                        WriteFile(Path.Combine(AppPackDir, pack.Name, name), bytes);
                    if (File.Exists(packFile))
                        Copy(packFile, Path.Combine(AppPackDir, pack.Name + ".pack"));
                    break;
                default:
                    throw new ArgumentException("unknown pack place " + pack.Where);
            }
            info.packs = [.. info.packs, new AssetPackDetail
            {
                name = pack.Name,
                type = pack.Type,
                md5 = File.Exists(packFile) ? MD5.ComputeFileHash(packFile) : "",
                size = File.Exists(packFile) ? new System.IO.FileInfo(packFile).Length : 0,
                details = [.. files.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => new AssetDetail { name = f.Key, md5 = MD5.ComputeHash(f.Value), size = f.Value.Length })],
            }];
            if (pack.Where == "installed")
                info.inAppPacks = [.. info.inAppPacks, pack.Name];
        }
        W.Install(Const.ASSET_PACK_INFO_NAME, JsonRecords.ToJson(info));
    }

    /// <summary>What the scripts do after they fetched a whole pack: put it into the pack directory.</summary>
    public void DownloadWholePack(string pack) => Copy(Path.Combine(AppPackDir, pack + ".pack"), PackDir + pack + ".pack");

    public ManifestData Entry(string key)
    {
        Assert.True(G.RegistryMgr.GetManifestData(key, out var data), "no entry for " + key);
        return data!;
    }

    /// <summary>Loads one key through the facade and runs frames until the request is done (bounded).</summary>
    public AssetRequest Load(string key, double seconds = 10)
    {
        var request = StreamingFacade.LoadAssetAsync(key);
        Host.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(seconds));
        Assert.True(request.IsDone, "the request of " + key + " did not complete: " + string.Join("\n", Lines(LogLevel.Error)));
        return request;
    }

    public IReadOnlyList<string> Lines(LogLevel level) => W.Lines(level);

    public bool Failed => W.Failed;

    public void Dispose()
    {
        VornFilePacker.ReleaseAll();
        W.Dispose();
        _stage.Dispose();
    }

    internal static AssetKind KindOf(string path) => path.EndsWith(".shadervariants", StringComparison.Ordinal) ? AssetKind.ShaderVariantCollection : AssetKind.Text;

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    private sealed record PackSpec(string Name, string Where, AssetPackType Type);

    private sealed record BundleSpec(string Name, string Pack, BundleInput[] Assets);
}
