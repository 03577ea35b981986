using Vorn.Engine;

namespace Vorn.Skeleton.Engine;

/// <summary>An atlas read from a bundle with the image of each of its pages.</summary>
public sealed record BundleAtlas(Atlas Atlas, IReadOnlyList<Texture> PageImages);

/// <summary>
/// Reads skeleton (".skel.json") and atlas (".atlas.json") documents out of a loaded bundle, where
/// they are text assets: a skeleton names its atlas, and an atlas each page's image, by a path
/// relative to the document's own folder in the same bundle; a page's image must have the page's
/// size. The game's loading and the content build read documents this one way, so a document the
/// game would refuse fails the build first. Every refusal is a <see cref="SkeletonFormatException"/>.
/// </summary>
public static class SkeletonBundleReader
{
    public const string SkeletonSuffix = ".skel.json";
    public const string AtlasSuffix = ".atlas.json";

    /// <summary>
    /// The asset a document names relative to its own folder, lower-cased as asset paths are; null for a
    /// name that is not a plain relative path ("/" between names, no "." or ".." and no backslash).
    /// </summary>
    public static string? Resolve(string documentAsset, string name)
    {
        ArgumentNullException.ThrowIfNull(documentAsset);
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('\\', StringComparison.Ordinal) || name.Split('/').Any(s => s is "" or "." or ".."))
            return null;
        var folder = documentAsset.LastIndexOf('/') is var slash and >= 0 ? documentAsset[..(slash + 1)] : "";
        return (folder + name).ToLowerInvariant();
    }

    /// <summary>Reads the atlas at <paramref name="atlasAsset"/> and loads its page images.</summary>
    /// <param name="shownAs">How messages name the document (its asset path, or its source file).</param>
    /// <param name="bundleName">How messages name the bundle.</param>
    public static BundleAtlas ReadAtlas(AssetBundle bundle, string atlasAsset, string shownAs, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var atlas = AtlasReader.Read(shownAs, Text(bundle, atlasAsset, shownAs, bundleName).Data);
        var images = new Texture[atlas.Pages.Count];
        foreach (var page in atlas.Pages)
        {
            var field = "pages[" + page.Index + "]";
            var image = Resolve(atlasAsset, page.Image) is { } key ? bundle.LoadAsset<Texture>(key) : null;
            if (image is null)
                throw new SkeletonFormatException(shownAs, field + ".image", "no image '" + page.Image + "' in bundle " + bundleName
                    + " (a page names its image by a path relative to the atlas's folder, in the same bundle)");
            if (image.Width != page.Width || image.Height != page.Height)
                throw new SkeletonFormatException(shownAs, field + (image.Width != page.Width ? ".width" : ".height"),
                    "the page is " + page.Width + " × " + page.Height + " pixels but its image " + page.Image + " is " + image.Width + " × " + image.Height);
            images[page.Index] = image;
        }
        return new BundleAtlas(atlas, images);
    }

    /// <summary>
    /// Reads the skeleton at <paramref name="skeletonAsset"/>; <paramref name="atlasOf"/> gives the atlas
    /// for the asset path its "atlas" field resolves to, or null when the bundle has none there.
    /// </summary>
    public static SkeletonData ReadSkeleton(AssetBundle bundle, string skeletonAsset, string shownAs, string bundleName, Func<string, Atlas?> atlasOf)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(atlasOf);
        var bytes = Text(bundle, skeletonAsset, shownAs, bundleName).Data;
        return SkeletonReader.Read(shownAs, bytes, name => (Resolve(skeletonAsset, name) is { } key ? atlasOf(key) : null)
            ?? throw new SkeletonFormatException(shownAs, "atlas", "no atlas '" + name + "' in bundle " + bundleName
                + " (a skeleton names its atlas by a path relative to its own folder, ending in " + AtlasSuffix + ", in the same bundle)"));
    }

    private static TextAsset Text(AssetBundle bundle, string asset, string shownAs, string bundleName) =>
        bundle.LoadAsset<TextAsset>(asset)
            ?? throw new SkeletonFormatException(shownAs, "(document)", "no text asset '" + asset + "' in bundle " + bundleName);
}
