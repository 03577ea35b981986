namespace Vorn.Engine;

/// <summary>
/// The bundles a world has loaded, and the file+offset pairs being loaded, so that the same bundle
/// is never loaded twice at once. Main thread only.
/// </summary>
internal sealed class LoadedBundles
{
    private readonly List<AssetBundle> _loaded = [];
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public static LoadedBundles Of(World world) => world.Services.Get<LoadedBundles>();

    public IReadOnlyList<AssetBundle> Loaded => _loaded;

    /// <summary>Claims <paramref name="key"/> for a load; false when that bundle is loaded or loading already.</summary>
    public bool TryClaim(string? key)
    {
        if (key is null)
            return true;
        if (_loading.Contains(key) || _loaded.Any(b => b.Key == key))
            return false;
        _loading.Add(key);
        return true;
    }

    public void Finish(string? key, AssetBundle? bundle)
    {
        if (key is not null)
            _loading.Remove(key);
        if (bundle is not null)
            _loaded.Add(bundle);
    }

    public void Remove(AssetBundle bundle) => _loaded.Remove(bundle);
}
