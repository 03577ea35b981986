using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Streaming;

/// <summary>
/// The asset registry's entries by key (keys as the manifests give them). A bundle's entry is made
/// when it is registered; an asset's is registered as its bundle's entry alone and made on its first
/// lookup, its data following from its key and bundle, and is then kept. A start registers tens of
/// thousands of assets and loads few: an entry and a data record for each cost more than the rest of
/// the build, their collection counted (docs/asset-registry.md).
/// </summary>
internal sealed class RegistryEntries
{
    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);

    /// <summary>How many keys are registered.</summary>
    public int Count => _slots.Count;

    public void Clear() => _slots.Clear();

    public void EnsureCapacity(int count) => _slots.EnsureCapacity(count);

    public bool Contains(string key) => _slots.ContainsKey(key);

    /// <summary>The entry under <paramref name="key"/>, made now if it is an asset's that nobody looked up yet.</summary>
    public bool TryGet(string key, [NotNullWhen(true)] out ManifestData? entry)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_slots, key);
        if (Unsafe.IsNullRef(ref slot))
        {
            entry = null;
            return false;
        }
        entry = slot.Entry ??= MakeAssetEntry(key, slot.BundleOfAsset!);
        return true;
    }

    /// <summary>Registers a made entry under <paramref name="key"/>, replacing what was there.</summary>
    public void Set(string key, ManifestData entry) => _slots[key] = new Slot(entry, null);

    /// <summary>Registers the asset <paramref name="assetPath"/> of <paramref name="bundle"/>, unless the key is registered already.</summary>
    public void AddAsset(string assetPath, ManifestData bundle)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_slots, assetPath, out var exists);
        if (!exists)
            slot = new Slot(null, bundle);
    }

    private static ManifestData MakeAssetEntry(string assetPath, ManifestData bundle) =>
        new(assetPath, typeof(AssetAsyncTask), [bundle], new AssetAsyncTask.Data
        {
            AssetPath = assetPath,
            AssetType = AssetUtils.DeclType(assetPath),
            BundleManifestData = bundle,
        });

    // Made: Entry. An asset's not made yet: BundleOfAsset.
    private record struct Slot(ManifestData? Entry, ManifestData? BundleOfAsset);
}
