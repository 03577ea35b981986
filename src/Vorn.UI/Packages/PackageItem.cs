using System.Numerics;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>A movie clip frame: an atlas item and the part of it shown.</summary>
public sealed record MovieClipFrame(PackageItem Atlas, Rect? Rect);

/// <summary>
/// One item of a registered package. Items with a file load it through the package's resource
/// callback when first needed and keep it until <see cref="UnloadAsset"/>.
/// </summary>
public sealed class PackageItem
{
    private object? _asset;
    private DestroyMethod _destroyMethod;

    internal PackageItem(UIPackage owner, ItemDescription description)
    {
        Owner = owner;
        Description = description;
        if (description.File is { } file)
            AssetPath = owner.AssetPrefix + "_" + file;
    }

    public UIPackage Owner { get; }

    public ItemDescription Description { get; }

    public string Id => Description.Id;

    public string Name => Description.Name;

    public PackageItemType Type => Description.Type;

    public bool Exported => Description.Exported;

    /// <summary>The item's own resource file as the description names it, or null.</summary>
    public string? File => Description.File;

    /// <summary>The asset path of the item's file: the package's asset prefix + "_" + file; null without a file.</summary>
    public string? AssetPath { get; }

    /// <summary>The item's part of the description, as written.</summary>
    public JsonElement RawDescription => Description.Raw;

    /// <summary>The layout of a component item; null for other kinds.</summary>
    public ComponentDescription? Component => Description.Component;

    /// <summary>The atlas an image or a single-texture font draws from.</summary>
    public PackageItem? Atlas { get; internal set; }

    public IReadOnlyList<MovieClipFrame> Frames { get; internal set; } = [];

    /// <summary>A font drawn from separate images: character → image item.</summary>
    public IReadOnlyDictionary<string, PackageItem> Glyphs { get; internal set; } = new Dictionary<string, PackageItem>();

    /// <summary>The part of the atlas an image shows; null for the whole texture.</summary>
    public Rect? Rect => Description.Rect;

    /// <summary>"ui://" + package id + item id.</summary>
    public string Url => UIUrl.ById(Owner.Id, Id);

    public Vector2 Size => Type switch
    {
        PackageItemType.Component => Component!.Size,
        _ => Rect?.Size ?? Vector2.Zero,
    };

    public bool IsAssetLoaded => _asset is not null;

    /// <summary>
    /// The item's loaded file (texture, sound or bytes), asking the host when it is not loaded yet;
    /// null while the host has not got it. An image answers with its atlas's texture.
    /// </summary>
    public object? GetAsset()
    {
        if (Type == PackageItemType.Image)
            return Atlas?.GetAsset();
        if (_asset is not null || AssetPath is null || Owner.IsRemoved)
            return _asset;
        var type = Type switch
        {
            PackageItemType.Atlas => UIResourceType.Texture,
            PackageItemType.Sound => UIResourceType.Sound,
            _ => UIResourceType.Bytes,
        };
        var extension = Path.GetExtension(File!);
        var destroy = DestroyMethod.Dispose;
        _asset = Owner.Loader(AssetPath[..^extension.Length], extension, type, ref destroy);
        _destroyMethod = destroy;
        return _asset;
    }

    /// <summary>Lets go of the loaded file (disposing it when the package owns it); true when one was loaded.</summary>
    public bool UnloadAsset()
    {
        var asset = _asset;
        if (asset is null)
            return false;
        _asset = null;
        if (_destroyMethod == DestroyMethod.Dispose && asset is IDisposable disposable)
            disposable.Dispose();
        return true;
    }

    public override string ToString() => UIUrl.ByName(Owner.Name, Name);
}
