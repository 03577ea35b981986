using System.Collections;

namespace Streaming;

/// <summary>
/// The registry of the Editor mode: every key resolves, to an asset entry on the one virtual bundle
/// (created on first ask); "lua/lua_scripts.bundle" is a virtual bundle of its own.
/// </summary>
public sealed class EditorModeRegistry : IRegistry
{
    public const string VIRTUAL_BUNDLE_KEY = "GlobalVirtualBundle";

    private readonly Dictionary<string, ManifestData> _key2ManifestData = new(StringComparer.Ordinal);
    private readonly ManifestData _virtualBundleManifestData;

    public EditorModeRegistry()
    {
        // Not registered under its own key: every asset depends on it, nobody asks for it.
        _virtualBundleManifestData = new ManifestData(VIRTUAL_BUNDLE_KEY, typeof(VirtualBundleAsyncTask));
        _key2ManifestData[Const.LUA_BUNDLE_PATH] = new ManifestData(Const.LUA_BUNDLE_PATH, typeof(VirtualBundleAsyncTask));
    }

    /// <summary>Never false: an unknown key gets a new asset entry registered under its lower-cased form.</summary>
    public bool Get(string key, out ManifestData? data)
    {
        ArgumentNullException.ThrowIfNull(key);
        var lower = key.ToLowerInvariant();
        if (!_key2ManifestData.TryGetValue(lower, out data))
        {
            data = new ManifestData(lower, typeof(AssetAsyncTask), [_virtualBundleManifestData], new AssetAsyncTask.Data
            {
                AssetPath = key,
                AssetType = AssetUtils.DeclType(key),
                BundleManifestData = _virtualBundleManifestData,
            });
            _key2ManifestData[lower] = data;
        }
        return true;
    }

    /// <summary>Waits one frame.</summary>
    public IEnumerator InitAsync()
    {
        yield return null;
    }

    public void Destroy() { }
}
