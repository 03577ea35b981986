namespace Vorn.UI;

/// <summary>
/// A registered UI package: its items and how it reaches its resource files. The static members
/// work on the packages of the current world.
/// </summary>
public sealed class UIPackage
{
    private readonly Dictionary<string, PackageItem> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackageItem> _byName = new(StringComparer.Ordinal);
    private readonly List<PackageItem> _items = [];

    internal UIPackage(PackageDescription description, string assetPrefix, UIResourceLoader loader)
    {
        Id = description.Id;
        Name = description.Name;
        AssetPrefix = assetPrefix;
        Loader = loader;
        foreach (var d in description.Items)
        {
            var item = new PackageItem(this, d);
            _items.Add(item);
            _byId[item.Id] = item;
            _byName[item.Name] = item;
        }
        // The reader checked that these references exist and have the right kind.
        foreach (var item in _items)
        {
            if (item.Description.Atlas is { } atlas)
                item.Atlas = _byId[atlas];
            item.Frames = item.Description.Frames.Select(f => new MovieClipFrame(_byId[f.Atlas], f.Rect)).ToArray();
            item.Glyphs = item.Description.Glyphs.ToDictionary(g => g.Key, g => _byId[g.Value], StringComparer.Ordinal);
        }
    }

    public string Id { get; }

    public string Name { get; }

    /// <summary>Resource files of this package are named by this prefix + "_" + file name.</summary>
    public string AssetPrefix { get; }

    public UIResourceLoader Loader { get; }

    public IReadOnlyList<PackageItem> Items => _items;

    /// <summary>True once the package was removed: its items load nothing more.</summary>
    public bool IsRemoved { get; internal set; }

    public PackageItem? GetItem(string id) => _byId.GetValueOrDefault(id);

    public PackageItem? GetItemByName(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Builds the object of an item of this package; null when there is no such item or it cannot be shown.</summary>
    public UIObject? CreateObject(string itemName) =>
        GetItemByName(itemName) is { } item ? UIContext.Current.Factory.CreateObject(item) : null;

    /// <summary>Lets go of every loaded file of this package.</summary>
    public void UnloadAssets()
    {
        foreach (var item in _items)
            item.UnloadAsset();
    }

    public override string ToString() => Name + " (" + Id + ")";

    /// <summary>Registers a package from its description bytes; an already registered id gives that package back.</summary>
    public static UIPackage AddPackage(ReadOnlySpan<byte> description, string assetPrefix, UIResourceLoader loader) =>
        UIContext.Current.Packages.Add(description, assetPrefix, loader);

    /// <summary>Registers a package whose description the loader serves as assetPrefix + "_fui" + ".bytes".</summary>
    public static UIPackage AddPackage(string assetPrefix, UIResourceLoader loader) =>
        UIContext.Current.Packages.Add(assetPrefix, loader);

    public static bool RemovePackage(string id) => UIContext.Current.Packages.Remove(id);

    public static UIPackage? GetById(string id) => UIContext.Current.Packages.GetById(id);

    public static UIPackage? GetByName(string name) => UIContext.Current.Packages.GetByName(name);

    public static IReadOnlyList<UIPackage> Packages => UIContext.Current.Packages.All;

    public static PackageItem? GetItemByURL(string url) => UIContext.Current.Packages.FindItem(url, out var item) == UrlLookup.Found ? item : null;

    public static UrlLookup FindItem(string url, out PackageItem? item) => UIContext.Current.Packages.FindItem(url, out item);

    public static UIObject? CreateObjectFromURL(string url) => UIContext.Current.Factory.CreateObjectFromUrl(url);

    /// <summary>Unloads the texture (atlas) or sound of the item whose file has this asset path; false when nothing was unloaded.</summary>
    public static bool UnloadAssetOfFile(string assetPath) => UIContext.Current.Packages.UnloadAssetOfFile(assetPath);
}
