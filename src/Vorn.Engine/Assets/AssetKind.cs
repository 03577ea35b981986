namespace Vorn.Engine;

/// <summary>What an asset in a bundle is; stored as one byte in the bundle index.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    AudioClip = 3,
    Shader = 4,
    Material = 5,
    ShaderVariantCollection = 6,
    AudioMixer = 7,
    ObjectTemplate = 8,
}

public static class AssetKinds
{
    public static bool IsKnown(byte code) => code is >= (byte)AssetKind.Text and <= (byte)AssetKind.ObjectTemplate;

    /// <summary>The engine class an asset of this kind loads as.</summary>
    public static Type ClrType(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Material => typeof(Material),
        AssetKind.ShaderVariantCollection => typeof(ShaderVariantCollection),
        AssetKind.AudioMixer => typeof(AudioMixer),
        AssetKind.ObjectTemplate => typeof(ObjectTemplate),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind."),
    };

    /// <summary>
    /// The kind a file becomes when a bundle is built from a folder, by its extension (any case).
    /// Anything not listed is a text asset, which carries both text and raw bytes.
    /// </summary>
    public static AssetKind FromPath(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" or ".tga" => AssetKind.Texture,
        ".wav" or ".mp3" or ".ogg" => AssetKind.AudioClip,
        ".shader" => AssetKind.Shader,
        ".mat" => AssetKind.Material,
        ".shadervariants" => AssetKind.ShaderVariantCollection,
        ".mixer" => AssetKind.AudioMixer,
        ".prefab" => AssetKind.ObjectTemplate,
        _ => AssetKind.Text,
    };
}
