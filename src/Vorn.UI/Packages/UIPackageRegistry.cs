/*
 * Keeps the packages of one world in two lookup tables and a list in registration order, which Add
 * and Remove change together. Adding by prefix fetches the description through the loader and
 * hands its bytes to the other Add, which parses and registers them. FindItem resolves URLs
 * against these tables, so a package has to be added before its URLs lead anywhere.
 */
using System.Text;

namespace Vorn.UI;

/// <summary>The packages registered in one world, by id and by name.</summary>
public sealed class UIPackageRegistry
{
    public const string DescriptionSuffix = "_fui";
    public const string DescriptionExtension = ".bytes";

    /// <summary>
    /// Ordinal keys: ids and names that differ only in case are different packages.
    /// </summary>
    private readonly Dictionary<string, UIPackage> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UIPackage> _byName = new(StringComparer.Ordinal);
    private readonly List<UIPackage> _all = [];

    /// <summary>
    /// The live list, not a copy: adding or removing packages while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<UIPackage> All => _all;

    public UIPackage Add(ReadOnlySpan<byte> bytes, string assetPrefix, UIResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var description = PackageDescriptionReader.Read(bytes);
        // The first registration wins: the prefix and loader passed now are ignored. The
        // description is parsed before this check, so an unreadable one fails even here.
        if (_byId.TryGetValue(description.Id, out var existing))
            return existing;
        // Names must be unique because name URLs and GetByName can lead to one package only;
        // nothing has been registered yet when this throws.
        if (_byName.TryGetValue(description.Name, out var sameName))
            throw new UIPackageException("A UI package named \"" + description.Name + "\" is already registered with id " + sameName.Id
                + "; remove it before adding package " + description.Id + ".");
        var package = new UIPackage(description, assetPrefix, loader);
        _byId[package.Id] = package;
        _byName[package.Name] = package;
        _all.Add(package);
        return package;
    }

    public UIPackage Add(string assetPrefix, UIResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var destroy = DestroyMethod.Dispose;
        var asset = loader(assetPrefix + DescriptionSuffix, DescriptionExtension, UIResourceType.Description, ref destroy);
        // The reader takes bytes, so text is encoded as UTF-8 first; null and other types are
        // refused with separate messages.
        var bytes = asset switch
        {
            byte[] b => b,
            string s => Encoding.UTF8.GetBytes(s),
            null => throw new UIPackageException("UI package description " + assetPrefix + DescriptionSuffix + DescriptionExtension
                + " was not found; make sure it ships with the content or is loaded before the package is added."),
            _ => throw new UIPackageException("UI package description " + assetPrefix + DescriptionSuffix + DescriptionExtension
                + " came back as " + asset.GetType().Name + "; the resource callback must return its bytes or text."),
        };
        return Add(bytes, assetPrefix, loader);
    }

    /// <summary>Removes a package and lets go of its loaded files; false when no package has that id.</summary>
    public bool Remove(string id)
    {
        if (!_byId.Remove(id, out var package))
            return false;
        _byName.Remove(package.Name);
        _all.Remove(package);
        package.UnloadAssets();
        package.IsRemoved = true;
        return true;
    }

    /// <summary>Removes every package, each as <see cref="Remove"/> does.</summary>
    public void RemoveAll()
    {
        // Loops over a copy because Remove takes packages out of _all.
        foreach (var package in _all.ToArray())
            Remove(package.Id);
    }

    public UIPackage? GetById(string id) => _byId.GetValueOrDefault(id);

    public UIPackage? GetByName(string name) => _byName.GetValueOrDefault(name);

    public UrlLookup FindItem(string url, out PackageItem? item)
    {
        item = null;
        if (!UIUrl.TryParse(url, out var parts))
            return UrlLookup.Malformed;
        var package = parts.ByName ? GetByName(parts.Package) : GetById(parts.Package);
        if (package is null)
            return UrlLookup.PackageMissing;
        item = parts.ByName ? package.GetItemByName(parts.Item) : package.GetItem(parts.Item);
        return item is null ? UrlLookup.ItemMissing : UrlLookup.Found;
    }

    /// <summary>
    /// Stops at the first atlas or sound with this path, in registration order, and returns false
    /// if that one was not loaded.
    /// </summary>
    public bool UnloadAssetOfFile(string assetPath)
    {
        foreach (var package in _all)
        {
            foreach (var item in package.Items)
            {
                if (item.AssetPath == assetPath && item.Type is PackageItemType.Atlas or PackageItemType.Sound)
                    return item.UnloadAsset();
            }
        }
        return false;
    }
}
