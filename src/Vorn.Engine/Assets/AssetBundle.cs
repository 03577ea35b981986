namespace Vorn.Engine;

/// <summary>
/// A loaded bundle: its checked index, and the assets loaded from it so far. Assets are read and
/// checked when first asked for, and the same asset object is handed out until the bundle is
/// unloaded. Bundles belong to the world that loaded them and are used on its main thread.
/// </summary>
public sealed class AssetBundle
{
    private readonly BundleSource _source;
    private readonly BundleIndex _index;
    private readonly World _world;
    private readonly Dictionary<string, EngineAsset> _assets = new(StringComparer.Ordinal);

    private AssetBundle(World world, BundleSource source, BundleIndex index, string? key)
    {
        _world = world;
        _source = source;
        _index = index;
        Key = key;
    }

    /// <summary>The file (and offset) or memory the bundle was loaded from, as log lines name it.</summary>
    public string Name => _source.Describe();

    public bool IsLoaded { get; private set; } = true;

    public IReadOnlyList<BundleEntry> Entries => _index.Entries;

    /// <summary>Identifies file+offset for the duplicate check; null for bundles loaded from memory.</summary>
    internal string? Key { get; }

    public bool Contains(string assetPath) => _index.Find(assetPath) is not null;

    public IReadOnlyList<string> GetAllAssetNames() => _index.Entries.Select(e => e.Path).ToList();

    // ---- loading bundles -------------------------------------------------------------------------

    /// <summary>Loads the bundle that starts at byte <paramref name="offset"/> of a file; null (and an error line) when it cannot.</summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset = 0)
    {
        var world = World.RequireCurrent();
        var source = new FileBundleSource(Path.GetFullPath(path), offset);
        return LoadNow(world, source, KeyOf(source));
    }

    /// <summary>Reads the bundle on a worker thread; the request completes on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        var world = World.RequireCurrent();
        var source = new FileBundleSource(Path.GetFullPath(path), offset);
        return LoadLater(world, source, KeyOf(source));
    }

    /// <summary>
    /// Loads a bundle from bytes in memory (for example a bundle fetched over HTTP). The array is
    /// kept, not copied; the caller must not change it afterwards.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name = "memory") =>
        LoadNow(World.RequireCurrent(), new MemoryBundleSource(bytes, name), null);

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string name = "memory") =>
        LoadLater(World.RequireCurrent(), new MemoryBundleSource(bytes, name), null);

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() =>
        LoadedBundles.Of(World.RequireCurrent()).Loaded.ToList();

    /// <summary>Unloads every bundle of the current world; with <paramref name="unloadAllObjects"/> every asset loaded from them is destroyed too.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
            bundle.Unload(unloadAllObjects);
    }

    // ---- loading assets --------------------------------------------------------------------------

    public T? LoadAsset<T>(string assetPath) where T : EngineAsset => LoadAsset(assetPath, typeof(T)) as T;

    /// <summary>
    /// The asset at <paramref name="assetPath"/> (matched ignoring case) if it is a <paramref name="type"/>;
    /// null when there is none such, and null with an error line when it is damaged.
    /// </summary>
    public EngineAsset? LoadAsset(string assetPath, Type type)
    {
        var entry = Lookup(assetPath, type);
        if (entry is null)
            return null;
        if (_assets.TryGetValue(entry.Path, out var cached))
            return cached;
        var (asset, error) = Read(entry);
        return Keep(entry, asset, error);
    }

    public AssetBundleRequest LoadAssetAsync<T>(string assetPath) where T : EngineAsset => LoadAssetAsync(assetPath, typeof(T));

    /// <summary>Reads and decodes on a worker thread; the request completes on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetPath, Type type)
    {
        var request = new AssetBundleRequest();
        var entry = Lookup(assetPath, type);
        if (entry is null || _assets.ContainsKey(entry.Path))
        {
            var known = entry is null ? null : _assets[entry.Path];
            _world.MainThread.Post(() => request.Finish(known));
            return request;
        }
        Task.Run(() =>
        {
            var (asset, error) = Read(entry);
            _world.MainThread.Post(() =>
            {
                if (!IsLoaded)
                {
                    asset?.Destroy();
                    EngineLog.Warning("Asset '" + entry.Path + "' finished loading after its bundle " + Name + " was unloaded; it is dropped.");
                    request.Finish(null);
                    return;
                }
                // Another load of the same asset may have finished first: hand out that one.
                request.Finish(_assets.TryGetValue(entry.Path, out var first) ? first : Keep(entry, asset, error));
            });
        });
        return request;
    }

    // ---- unloading -------------------------------------------------------------------------------

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is
    /// destroyed; without, they stay usable but belong to no bundle any more.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
            return;
        IsLoaded = false;
        LoadedBundles.Of(_world).Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _assets.Values)
                asset.Destroy();
        }
        _assets.Clear();
    }

    public override string ToString() => "AssetBundle " + Name;

    // ---- internals -------------------------------------------------------------------------------

    private static string KeyOf(FileBundleSource source) => source.Offset + ":" + source.Path;

    private static AssetBundle? LoadNow(World world, BundleSource source, string? key)
    {
        var registry = LoadedBundles.Of(world);
        if (!registry.TryClaim(key))
        {
            EngineLog.Error(AlreadyLoaded(source));
            return null;
        }
        var (index, error) = ReadIndex(source);
        var bundle = index is null ? null : new AssetBundle(world, source, index, key);
        registry.Finish(key, bundle);
        if (bundle is null)
            EngineLog.Error("Cannot load bundle " + source.Describe() + ": " + error + ".");
        return bundle;
    }

    private static AssetBundleCreateRequest LoadLater(World world, BundleSource source, string? key)
    {
        var request = new AssetBundleCreateRequest();
        var registry = LoadedBundles.Of(world);
        if (!registry.TryClaim(key))
        {
            EngineLog.Error(AlreadyLoaded(source));
            world.MainThread.Post(() => request.Finish(null));
            return request;
        }
        Task.Run(() =>
        {
            var (index, error) = ReadIndex(source);
            world.MainThread.Post(() =>
            {
                var bundle = index is null ? null : new AssetBundle(world, source, index, key);
                registry.Finish(key, bundle);
                if (bundle is null)
                    EngineLog.Error("Cannot load bundle " + source.Describe() + ": " + error + ".");
                request.Finish(bundle);
            });
        });
        return request;
    }

    private static string AlreadyLoaded(BundleSource source) =>
        "Cannot load bundle " + source.Describe() + ": it is already loaded (or loading); unload it before loading it again.";

    private static (BundleIndex? Index, string Error) ReadIndex(BundleSource source)
    {
        try
        {
            return BundleReader.TryReadIndex(source, out var index, out var error) ? (index, "") : (null, error);
        }
        catch (Exception ex)
        {
            return (null, "unexpected " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    private BundleEntry? Lookup(string assetPath, Type type)
    {
        if (!typeof(EngineAsset).IsAssignableFrom(type))
            throw new ArgumentException(type.Name + " is not an engine asset type.", nameof(type));
        if (!IsLoaded)
        {
            EngineLog.Error("Cannot load asset '" + assetPath + "' from bundle " + Name + ": the bundle is unloaded.");
            return null;
        }
        var entry = _index.Find(assetPath);
        return entry is not null && type.IsAssignableFrom(AssetKinds.ClrType(entry.Kind)) ? entry : null;
    }

    /// <summary>Thread-safe: touches only the source and the entry.</summary>
    private (EngineAsset? Asset, string Error) Read(BundleEntry entry)
    {
        try
        {
            if (!BundleReader.TryReadAsset(_source, entry, out var bytes, out var error))
                return (null, error);
            return (AssetDecoder.Decode(entry.Kind, entry.Path, bytes!), "");
        }
        catch (InvalidDataException ex)
        {
            return (null, ex.Message);
        }
        catch (Exception ex)
        {
            return (null, "unexpected " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    private EngineAsset? Keep(BundleEntry entry, EngineAsset? asset, string error)
    {
        if (asset is null)
        {
            EngineLog.Error("Cannot load asset '" + entry.Path + "' from bundle " + Name + ": " + error + ".");
            return null;
        }
        _assets[entry.Path] = asset;
        if (asset is ObjectTemplate template)
            template.FindTextures(entry.Path, this);
        return asset;
    }
}
