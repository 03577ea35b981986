using Vorn.Engine;
using Vorn.Skeleton;
using Vorn.Skeleton.Engine;

namespace Vorn.Tools.Content;

/// <summary>
/// The skeleton (".skel.json") and atlas (".atlas.json") documents of a bundle, read from the built
/// bundle the way the game reads them (<see cref="SkeletonBundleReader"/>), so a document the game
/// would refuse fails the build. Every atlas is read, also one no skeleton names.
/// </summary>
internal static class Skeletons
{
    /// <param name="loaded">The bundle, loaded the way the client loads it.</param>
    /// <param name="assets">Its assets: asset path → source path relative to the content source.</param>
    public static void Check(AssetBundle loaded, string bundleName, IReadOnlyDictionary<string, string> assets)
    {
        var atlases = new Dictionary<string, Atlas>(StringComparer.Ordinal);
        try
        {
            foreach (var (asset, shownAs) in assets.Where(a => a.Key.EndsWith(SkeletonBundleReader.AtlasSuffix, StringComparison.Ordinal)))
                atlases[asset] = SkeletonBundleReader.ReadAtlas(loaded, asset, shownAs, bundleName).Atlas;
            foreach (var (asset, shownAs) in assets.Where(a => a.Key.EndsWith(SkeletonBundleReader.SkeletonSuffix, StringComparison.Ordinal)))
                SkeletonBundleReader.ReadSkeleton(loaded, asset, shownAs, bundleName, atlases.GetValueOrDefault);
        }
        catch (SkeletonFormatException ex)
        {
            throw new ContentSourceException(ex.Message);
        }
    }
}
