using Vorn.Engine;
using Vorn.Skeleton;

namespace Vorn.Tools.Content;

/// <summary>
/// The skeleton (".skel.json") and atlas (".atlas.json") documents of a bundle, read from the built
/// bundle with the readers the game uses, so a document the game would refuse fails the build. A
/// skeleton's atlas and an atlas's page images are named relative to the document's own folder and
/// must lie in the same bundle; a page's image must have the size the page declares.
/// </summary>
internal static class Skeletons
{
    public const string SkeletonSuffix = ".skel.json";
    public const string AtlasSuffix = ".atlas.json";

    /// <param name="loaded">The bundle, loaded the way the client loads it.</param>
    /// <param name="assets">Its assets: asset path → source path relative to the content source.</param>
    public static void Check(AssetBundle loaded, string bundleName, IReadOnlyDictionary<string, string> assets)
    {
        var atlases = new Dictionary<string, Atlas>(StringComparer.Ordinal);
        try
        {
            foreach (var (asset, shownAs) in assets.Where(a => a.Key.EndsWith(AtlasSuffix, StringComparison.Ordinal)))
                atlases[asset] = ReadAtlas(loaded, bundleName, assets, asset, shownAs);
            foreach (var (asset, shownAs) in assets.Where(a => a.Key.EndsWith(SkeletonSuffix, StringComparison.Ordinal)))
            {
                SkeletonReader.Read(shownAs, Bytes(loaded, asset), name => Resolve(asset, name) is { } key && atlases.TryGetValue(key, out var atlas)
                    ? atlas
                    : throw new SkeletonFormatException(shownAs, "atlas", "no atlas '" + name + "' in bundle " + bundleName
                        + " (a skeleton names its atlas by a path relative to its own folder, ending in " + AtlasSuffix + ", in the same bundle)"));
            }
        }
        catch (SkeletonFormatException ex)
        {
            throw new ContentSourceException(ex.Message);
        }
    }

    private static Atlas ReadAtlas(AssetBundle loaded, string bundleName, IReadOnlyDictionary<string, string> assets, string asset, string shownAs)
    {
        var atlas = AtlasReader.Read(shownAs, Bytes(loaded, asset));
        foreach (var page in atlas.Pages)
        {
            var field = "pages[" + page.Index + "]";
            var key = Resolve(asset, page.Image);
            if (key is null || !assets.ContainsKey(key) || AssetKinds.FromPath(key) != AssetKind.Texture)
                throw new SkeletonFormatException(shownAs, field + ".image", "no image '" + page.Image + "' in bundle " + bundleName
                    + " (a page names its image by a path relative to the atlas's folder, in the same bundle)");
            var image = loaded.LoadAsset<Texture>(key)!;
            if (image.Width != page.Width || image.Height != page.Height)
                throw new SkeletonFormatException(shownAs, field + (image.Width != page.Width ? ".width" : ".height"),
                    "the page is " + page.Width + " × " + page.Height + " pixels but its image " + page.Image + " is " + image.Width + " × " + image.Height);
        }
        return atlas;
    }

    private static ReadOnlyMemory<byte> Bytes(AssetBundle loaded, string asset) => loaded.LoadAsset<TextAsset>(asset)!.Data;

    /// <summary>
    /// The asset a document names relative to its own folder, lower-cased as asset paths are; null for a
    /// name that is not a plain relative path ("/" between names, no "." or ".." and no backslash).
    /// </summary>
    public static string? Resolve(string documentAsset, string name)
    {
        if (name.Contains('\\', StringComparison.Ordinal) || name.Split('/').Any(s => s is "" or "." or ".."))
            return null;
        var folder = documentAsset.LastIndexOf('/') is var slash and >= 0 ? documentAsset[..(slash + 1)] : "";
        return (folder + name).ToLowerInvariant();
    }
}
