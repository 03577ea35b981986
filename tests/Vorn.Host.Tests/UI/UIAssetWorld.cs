using System.Collections;
using System.Text;
using Streaming;
using Vorn.Engine;
using Vorn.UI;
using Xunit;

namespace Vorn.Host.Tests.UI;

/// <summary>
/// A headless world with a streaming manager set whose keys resolve to hand-built registry entries:
/// the UI descriptions in one bundle, each package's resource files in a bundle of their own. A
/// package bundle can be held back (gated) until the test lets it load.
/// </summary>
internal sealed class UIAssetWorld : IDisposable
{
    public const string Prefix = "Assets/Res/UI";

    private readonly Dictionary<string, ManifestData> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ManifestData> _bundles = new(StringComparer.Ordinal);
    private readonly string _root;

    public UIAssetWorld(params string[] gatedPackages)
    {
        _root = Directory.CreateTempSubdirectory("vorn-uiassets-").FullName;
        Host = new HeadlessHost(new AppSettings { StreamingAssetsPath = _root, PersistentDataPath = _root });
        // Builds the manager set only; its initialisation needs an installation these tests do not have.
        _ = global::Streaming.Streaming.InitAsync();
        G = global::Streaming.Streaming.Current!;
        // Without an initialised environment the set has no registry of its own; this one answers the keys.
        G.RegistryMgr.AddRegistry(new EntryRegistry(_entries));
        AddBundle("assetbundle/ui_bytes.bundle", gated: false, Descriptions);
        foreach (var (package, files) in ResourceFiles)
            AddBundle("assetbundle/ui/" + package + ".bundle", gatedPackages.Contains(package), files);
        // The streaming scheduler starts with the first frame.
        Host.Step();
    }

    /// <summary>The description files, under the paths the manager asks for.</summary>
    public static readonly (string Path, string Text)[] Descriptions =
    [
        (Prefix + "/common_fui.bytes", UIFixtures.Common),
        (Prefix + "/game_fui.bytes", UIFixtures.Game),
    ];

    /// <summary>Resource files by package (lower case), each asset's text being its own path.</summary>
    public static readonly IReadOnlyDictionary<string, (string Path, string Text)[]> ResourceFiles = new Dictionary<string, (string, string)[]>
    {
        ["common"] = [File("common_atlas0.png"), File("common_atlas1.png"), File("common_click.wav")],
        ["game"] = [File("game_atlas0.png")],
    };

    public HeadlessHost Host { get; }

    public Global G { get; }

    public static string PathOf(string file) => Prefix + "/" + file;

    /// <summary>Makes a description key load these bytes instead (from a bundle of its own).</summary>
    public void ReplaceDescription(string path, string text) => AddBundle("assetbundle/ui_replaced.bundle", gated: false, [(path, text)]);

    /// <summary>Lets a gated package bundle load.</summary>
    public void Open(string package)
    {
        var task = G.AsyncTaskMgr.FindRequest<GatedBundleTask>(_bundles["assetbundle/ui/" + package + ".bundle"]);
        Assert.NotNull(task);
        task.Open();
    }

    /// <summary>Whether the bundle task of a package is alive (some request still holds one of its files).</summary>
    public bool IsBundleHeld(string package) => G.AsyncTaskMgr.FindRequest(_bundles["assetbundle/ui/" + package + ".bundle"]) is not null;

    /// <summary>Runs <see cref="UIAssetManager.InitAsync"/> and the frames until it has finished.</summary>
    public void Init(params string[] packages)
    {
        var finished = 0;
        UIAssetManager.InitAsync(Prefix, packages, () => finished++);
        RunUntil(() => finished > 0);
        Assert.Equal(1, finished);
    }

    public void RunUntil(Func<bool> condition)
    {
        try
        {
            Host.RunUntil(condition, TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException e)
        {
            // What went wrong meanwhile is in the log.
            throw new TimeoutException(e.Message + " Log: " + string.Join(" | ", Host.Log.Messages.Select(m => m.Level + " " + m.Text)), e);
        }
    }

    public IReadOnlyList<string> Lines(LogLevel level) => Host.Log.Lines(level);

    public void Dispose()
    {
        UIAssetManager.Destroy();
        // A test of the boot's teardown has destroyed the set already.
        if (global::Streaming.Streaming.Current is not null)
            global::Streaming.Streaming.Destroy();
        Host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (string, string) File(string name) => (PathOf(name), PathOf(name));

    private void AddBundle(string bundleName, bool gated, (string Path, string Text)[] files)
    {
        var bytes = BundleWriter.Write(files.Select(f => new BundleInput(f.Path.ToLowerInvariant(), AssetKind.Text, Encoding.UTF8.GetBytes(f.Text))));
        var bundle = new ManifestData(bundleName, typeof(GatedBundleTask), null, new GatedBundleTask.Data(bytes, gated));
        _bundles[bundleName] = bundle;
        foreach (var (path, _) in files)
        {
            var key = path.ToLowerInvariant();
            _entries[key] = new ManifestData(key, typeof(AssetAsyncTask), [bundle], new AssetAsyncTask.Data
            {
                AssetPath = key,
                AssetType = typeof(EngineAsset),
                BundleManifestData = bundle,
            });
        }
    }
}

/// <summary>Hand-built entries by lower-cased key.</summary>
internal sealed class EntryRegistry(Dictionary<string, ManifestData> entries) : IRegistry
{
    public bool Get(string key, out ManifestData? data) => entries.TryGetValue(key.ToLowerInvariant(), out data);

    public IEnumerator InitAsync()
    {
        yield break;
    }

    public void Destroy()
    {
    }
}

/// <summary>A bundle from memory that, when gated, loads only once the test opens it.</summary>
public sealed class GatedBundleTask : BundleAsyncTask
{
    private readonly Data _data;
    private bool _started;

    public GatedBundleTask(Global G, ManifestData manifestData) : base(G, manifestData) => _data = GetAsyncTaskData<Data>(manifestData);

    public override string ToString() => "GatedBundleTask";

    public void Open()
    {
        Assert.True(_started && !IsDone, "only a started, gated bundle can be opened");
        Load();
    }

    protected override void OnStart()
    {
        _started = true;
        if (!_data.Gated)
            Load();
    }

    protected override void OnDestroy() => UnloadBundle();

    private void Load()
    {
        _bundle = AssetBundle.LoadFromMemory(_data.Bytes, ManifestData.Key);
        SetCompleted(_bundle is not null);
    }

    public sealed record Data(byte[] Bytes, bool Gated);
}
