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
        var bundle = _bundle;
        if (bundle is null || !bundle.IsLoaded)
        {
            World.MainThread.Post(() => Deliver(null, callback, nullable));
            return;
        }
        var request = bundle.LoadAssetAsync(assetPath, type ?? typeof(EngineAsset));
        request.Completed += _ => Deliver(request.Asset, callback, nullable);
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

    private void Deliver(EngineAsset? asset, Action<EngineAsset?> callback, bool nullable)
    {
        // A bundle task destroyed meanwhile took the asset with it; that is no content fault.
        if (asset is null && !nullable && IsValid)
            EngineLog.Assertion(Logger.TAG + " " + DebugName + AsyncLoadFailedText);
        callback(asset);
    }
}
