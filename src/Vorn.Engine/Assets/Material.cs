using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// A shader by name plus its property values: numbers, vectors (colours are vectors) and texture
/// references by asset path. Stored as JSON (docs/formats/bundle.md, "Material").
/// </summary>
public sealed class Material : EngineAsset
{
    public const int FormatVersion = 1;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _textures = new(StringComparer.Ordinal);

    public Material(string name, string shaderName) : base(name) => ShaderName = shaderName;

    public string ShaderName { get; set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, string> Textures => _textures;

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetFloat(string property, float value) => _floats[property] = value;

    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;

    public Color GetColor(string property)
    {
        var v = GetVector(property);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>The asset path of the texture bound to a property, or null.</summary>
    public string? GetTexturePath(string property) => _textures.GetValueOrDefault(property);

    public void SetTexturePath(string property, string assetPath) => _textures[property] = assetPath;

    public static Material Parse(string name, ReadOnlyMemory<byte> json)
    {
        using var document = AssetJson.Open(json, "material", FormatVersion);
        var root = document.RootElement;
        var material = new Material(name, AssetJson.RequiredString(root, "shader", "material"));
        foreach (var p in AssetJson.OptionalObject(root, "floats", "material"))
            material._floats[p.Name] = AssetJson.Float(p.Value, "material float \"" + p.Name + "\"");
        foreach (var p in AssetJson.OptionalObject(root, "vectors", "material"))
        {
            var n = AssetJson.Numbers(p.Value, "material vector \"" + p.Name + "\"", 1, 4);
            material._vectors[p.Name] = new Vector4(n[0], n.Length > 1 ? n[1] : 0, n.Length > 2 ? n[2] : 0, n.Length > 3 ? n[3] : 0);
        }
        foreach (var p in AssetJson.OptionalObject(root, "textures", "material"))
        {
            if (p.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("material texture \"" + p.Name + "\" must be an asset path string");
            material._textures[p.Name] = p.Value.GetString()!;
        }
        return material;
    }
}
