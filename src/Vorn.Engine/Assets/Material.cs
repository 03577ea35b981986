using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// A shader by name plus its property values: numbers, vectors (colours are vectors) and texture
/// references by asset path. Stored as JSON (docs/formats/bundle.md, "Material"). At run time a
/// material can also hold its <see cref="Shader"/> and textures as objects (docs/rendering.md).
/// </summary>
public sealed class Material : EngineAsset
{
    public const int FormatVersion = 1;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITexture> _textureObjects = new(StringComparer.Ordinal);
    private Shader? _shader;
    private string _shaderName;
    private MaterialState? _state;

    public Material(string name, string shaderName) : base(name) => _shaderName = shaderName;

    /// <summary>A material made from a shader at run time, named after it.</summary>
    public Material(Shader shader) : base(shader.Name)
    {
        _shaderName = shader.Name;
        _shader = shader;
    }

    /// <summary>
    /// A copy of <paramref name="source"/>: its shader, values and textures, which the copy then keeps
    /// apart (give it another shader to draw the same look another way, an outline for instance).
    /// </summary>
    public Material(Material source) : base((source ?? throw new ArgumentNullException(nameof(source))).Name)
    {
        _shaderName = source._shaderName;
        _shader = source._shader;
        foreach (var (name, value) in source._floats)
            _floats[name] = value;
        foreach (var (name, value) in source._vectors)
            _vectors[name] = value;
        foreach (var (name, value) in source._textures)
            _textures[name] = value;
        foreach (var (name, value) in source._textureObjects)
            _textureObjects[name] = value;
    }

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value;
            _state = null;
        }
    }

    /// <summary>The shader set on the material, else the one registered under <see cref="ShaderName"/> (<see cref="Shader.Find"/>).</summary>
    public Shader? Shader
    {
        get => _shader ?? Shader.Find(ShaderName);
        set
        {
            _shader = value;
            _state = null;
            if (value is not null)
                ShaderName = value.Name;
        }
    }

    /// <summary>Textures bound as objects, by shader property.</summary>
    public IReadOnlyDictionary<string, ITexture> TextureObjects => _textureObjects;

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, string> Textures => _textures;

    /// <summary>Whether the material's shader declares the property (false without a shader).</summary>
    public bool HasProperty(string property) => Shader is { IsDestroyed: false } shader && shader.HasProperty(property);

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    /// <summary>Sets a number; setting the value it already has keeps the snapshot copies share (an effect sets its values every frame).</summary>
    public void SetFloat(string property, float value)
    {
        if (_floats.TryGetValue(property, out var old) && old.Equals(value))
            return;
        _floats[property] = value;
        _state = null;
    }

    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    /// <summary>Sets a vector; like <see cref="SetFloat"/>, the same value again changes nothing.</summary>
    public void SetVector(string property, Vector4 value)
    {
        if (_vectors.TryGetValue(property, out var old) && old.Equals(value))
            return;
        _vectors[property] = value;
        _state = null;
    }

    public Color GetColor(string property)
    {
        var v = GetVector(property);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetColor(string property, Color color) => SetVector(property, new Vector4(color.R, color.G, color.B, color.A));

    public ITexture? GetTexture(string property) => _textureObjects.GetValueOrDefault(property);

    /// <summary>Binds a texture object to a shader property; null unbinds it. Binding the one already bound changes nothing.</summary>
    public void SetTexture(string property, ITexture? texture)
    {
        if (ReferenceEquals(_textureObjects.GetValueOrDefault(property), texture))
            return;
        if (texture is null)
            _textureObjects.Remove(property);
        else
            _textureObjects[property] = texture;
        _state = null;
    }

    /// <summary>The asset path of the texture bound to a property, or null.</summary>
    public string? GetTexturePath(string property) => _textures.GetValueOrDefault(property);

    public void SetTexturePath(string property, string assetPath) => _textures[property] = assetPath;

    /// <summary>
    /// The values as they are now, for a copy. Made again only after a change (or when the shader found
    /// by name, or the name, changed), so the copies of an unchanged material every frame share one.
    /// </summary>
    internal MaterialState CurrentState()
    {
        if (_state is not { } state || !ReferenceEquals(state.Shader, Shader) || !ReferenceEquals(state.MaterialName, Name))
            _state = state = MaterialState.Of(this);
        return state;
    }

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
