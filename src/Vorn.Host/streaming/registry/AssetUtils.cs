using Vorn.Engine;

namespace Streaming;

/// <summary>What an asset path loads as.</summary>
public static class AssetUtils
{
    /// <summary>The asset class declared by the path's extension (compared in lower case); any engine object for the rest.</summary>
    public static Type DeclType(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        // The extension is compared exactly after lower-casing: "x.PNG" is a texture, "x.png.bak" is not.
        var extension = Path.GetExtension(assetPath).ToLowerInvariant();
        return extension switch
        {
            ".txt" or ".bytes" => typeof(TextAsset),
            ".shadervariants" => typeof(ShaderVariantCollection),
            ".mp3" or ".ogg" => typeof(AudioClip),
            ".mixer" => typeof(AudioMixer),
            ".png" or ".jpg" or ".tga" => typeof(Texture),
            ".prefab" => typeof(ObjectTemplate),
            ".shader" => typeof(Shader),
            ".mat" => typeof(Material),
            _ => typeof(EngineAsset),
        };
    }
}
