using Streaming;

/// <summary>How the UI asset manager turns asset paths into started requests of the current streaming set.</summary>
internal static class StreamingEntries
{
    // TEMPORARY until the asset registry and the facade's load operations are merged: keys resolve
    // through this hook; afterwards through Streaming.LoadAssetAsync/LoadAssetsAsync.
    [ThreadStatic]
    private static Func<string, ManifestData?>? _resolver;

    internal static Func<string, ManifestData?>? Resolver
    {
        get => _resolver;
        set => _resolver = value;
    }

    public static bool IsKnown(string key) => Resolver!(key) is not null;

    public static AssetRequest LoadAsset(string key)
    {
        var request = G.RequestMgr.CreateAssetRequest(Find(key));
        request.Start();
        return request;
    }

    public static AssetsRequest LoadAssets(string[] keys)
    {
        var request = G.RequestMgr.CreateAssetsRequest([.. keys.Select(Find)]);
        request.Start();
        return request;
    }

    private static Global G => Streaming.Streaming.Current ?? throw new InvalidOperationException("Streaming is not initialised; run Streaming.InitAsync before loading UI packages.");

    private static ManifestData Find(string key)
    {
        var data = Resolver!(key);
        if (data is null)
            Logger.Exception("Cant Find ManifestData! key:" + key);
        return data;
    }
}
