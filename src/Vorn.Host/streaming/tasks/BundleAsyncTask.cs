using Vorn.Engine;

namespace Streaming;

/// <summary>
/// A task that brings one bundle into memory and owns it: destroying the task unloads the bundle with
/// every asset loaded from it. Assets are loaded from it by path and type; a task that completed
/// without a bundle hands out empty assets.
/// </summary>
public abstract class BundleAsyncTask : AsyncTask
{
    protected AssetBundle? _bundle;
    private readonly Stack<AssetLoad> _spareLoads = new();

    protected BundleAsyncTask(Global G, ManifestData manifestData) : base(G, manifestData) { }

    /// <summary>The loaded bundle, or null (not loaded yet, loaded as nothing, or unloaded).</summary>
    public AssetBundle? Bundle => _bundle;

    /// <summary>What the assertion line of an empty asynchronous load says after the debug name.</summary>
    protected virtual string AsyncLoadFailedText => " LoadAsync Failed! Asset = null";

    /// <summary>
    /// Loads an asset asynchronously; <paramref name="callback"/> runs on the main thread in a later
    /// drain, never inside this call. An empty result without <paramref name="nullable"/> logs the
    /// assertion line first; the callback then gets null, so that the caller can end.
    /// </summary>
    public virtual void LoadAssetAsync(string assetPath, Type? type, Action<EngineAsset?> callback, bool nullable)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var load = _spareLoads.Count > 0 ? _spareLoads.Pop() : new AssetLoad(this);
        load.Callback = callback;
        load.Nullable = nullable;
        var bundle = _bundle;
        if (bundle is null || !bundle.IsLoaded)
            World.MainThread.Post(load.OnNoBundle);
        else
            bundle.LoadAssetAsync(assetPath, type ?? typeof(EngineAsset)).Completed += load.OnLoaded;
    }

    /// <summary>Loads an asset synchronously; an empty result without <paramref name="nullable"/> raises the assertion error.</summary>
    public virtual EngineAsset? LoadAsset(string assetPath, Type? type, bool nullable)
    {
        var bundle = _bundle;
        var asset = bundle is { IsLoaded: true } ? bundle.LoadAsset(assetPath, type ?? typeof(EngineAsset)) : null;
        if (!nullable)
            Logger.Assert(asset is not null, $"{DebugName} Load Failed! Asset = null");
        return asset;
    }

    /// <summary>Unloads the bundle with its assets.</summary>
    protected void UnloadBundle()
    {
        _bundle?.Unload(true);
        _bundle = null;
    }

    private void Deliver(AssetLoad load, EngineAsset? asset)
    {
        var callback = load.Callback!;
        var nullable = load.Nullable;
        load.Callback = null;
        _spareLoads.Push(load);
        // A bundle task destroyed meanwhile took the asset with it; that is no content fault.
        if (asset is null && !nullable && IsValid)
            EngineLog.Assertion(Logger.TAG + " " + DebugName + AsyncLoadFailedText);
        callback(asset);
    }

    /// <summary>One asynchronous load in flight; kept for the next load once it delivered, so loads allocate nothing here.</summary>
    private sealed class AssetLoad
    {
        public Action<EngineAsset?>? Callback;
        public bool Nullable;

        public AssetLoad(BundleAsyncTask task)
        {
            OnLoaded = operation => task.Deliver(this, ((AssetBundleRequest)operation).Asset);
            OnNoBundle = () => task.Deliver(this, null);
        }

        public Action<AsyncOperation> OnLoaded { get; }

        public Action OnNoBundle { get; }
    }
}
