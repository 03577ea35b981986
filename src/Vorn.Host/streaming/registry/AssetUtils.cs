using Vorn.Engine;

namespace Streaming;

/// <summary>What an asset path loads as.</summary>
public static class AssetUtils
{
    /// <summary>The asset class declared by the path's extension (compared in lower case); any engine object for the rest.</summary>
    public static Type DeclType(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        // The extension compared exactly after lower-casing: "x.PNG" is a texture, "x.png.bak" is not.
        // The extensions are ASCII, so an ordinal case-insensitive compare is the same without a copy.
        var extension = Path.GetExtension(assetPath.AsSpan());
        foreach (var (known, type) in Declared)
        {
            if (extension.Equals(known, StringComparison.OrdinalIgnoreCase))
                return type;
        }
        return typeof(EngineAsset);
    }

    private static readonly (string Extension, Type Type)[] Declared =
    [
        (".txt", typeof(TextAsset)),
        (".bytes", typeof(TextAsset)),
        (".shadervariants", typeof(ShaderVariantCollection)),
        (".mp3", typeof(AudioClip)),
        (".ogg", typeof(AudioClip)),
        (".mixer", typeof(AudioMixer)),
        (".png", typeof(Texture)),
        (".jpg", typeof(Texture)),
        (".tga", typeof(Texture)),
        (".prefab", typeof(ObjectTemplate)),
        (".shader", typeof(Shader)),
        (".mat", typeof(Material)),
    ];
}
