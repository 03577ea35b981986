using System.Runtime.CompilerServices;
using Vorn.Engine;

namespace Vorn.Tools.Content;

/// <summary>
/// The object templates (".prefab") of a bundle, read with the game's reader before the bundle is
/// built, so a template the game would refuse (a truncated document, a key that is not a finite
/// number, an animation longer than 24 hours, a setting out of range) fails the build with one line:
/// the source path, where in the template and the problem. Every texture a template names must be an
/// image of the same bundle, named relative to the template's folder.
/// </summary>
internal static class ObjectTemplates
{
    public static void Check(BundleSource bundle, string sourceFolder)
    {
        // The host registers its template components when its assembly initializes, which nothing
        // else in a content build may have caused yet.
        RuntimeHelpers.RunModuleConstructor(typeof(Vorn.Host.Editor.EditorMarkers).Module.ModuleHandle);
        foreach (var (asset, file) in bundle.Assets)
        {
            if (AssetKinds.FromPath(asset) != AssetKind.ObjectTemplate)
                continue;
            var shownAs = Path.GetRelativePath(sourceFolder, file).Replace('\\', '/');
            ObjectTemplate template;
            try
            {
                template = ObjectTemplate.Parse(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            }
            catch (InvalidDataException ex)
            {
                throw new ContentSourceException(shownAs + ": " + ex.Message);
            }
            foreach (var name in template.TextureNames)
            {
                var key = BundlePaths.Beside(asset, name);
                if (key is null || !bundle.Assets.ContainsKey(key) || AssetKinds.FromPath(key) != AssetKind.Texture)
                    throw new ContentSourceException(shownAs + ": texture '" + name + "': no image '" + name + "' in bundle " + bundle.Name
                        + " (a template names a texture by a path relative to its own folder, in the same bundle)");
            }
        }
    }
}
