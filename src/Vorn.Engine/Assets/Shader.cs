namespace Vorn.Engine;

/// <summary>
/// Shader source text with a name. The name is taken from a first line "// name: NAME"; without
/// one it is the asset's file name. The window display compiles the source as a GLSL 330 fragment
/// shader (docs/rendering.md); its <c>uniform</c> declarations are the properties it declares.
/// </summary>
public sealed class Shader : EngineAsset
{
    private const string NamePrefix = "// name:";

    private string _source;
    private IReadOnlyDictionary<string, ShaderPropertyKind>? _properties;

    public Shader(string name, string source) : base(name) => _source = source;

    public string Source
    {
        get
        {
            ThrowIfDestroyed();
            return _source;
        }
    }

    /// <summary>The uniforms the source declares, by name, read from the source on first use; none once destroyed.</summary>
    public IReadOnlyDictionary<string, ShaderPropertyKind> Properties => _properties ??= ShaderProperties.Declared(_source);

    /// <summary>Whether the source declares a uniform of this name (a material's "has property").</summary>
    public bool HasProperty(string name) => Properties.ContainsKey(name);

    /// <summary>
    /// Whether the backend can run this shader (the window backend compiles it to find out). A shader
    /// that cannot run makes copies through it plain copies.
    /// </summary>
    public bool IsSupported => !IsDestroyed && (World.Current?.Backend.Display.IsShaderSupported(this) ?? false);

    /// <summary>The shader registered under <paramref name="name"/> in the current world (<see cref="Graphics.RegisterShader"/>), or null.</summary>
    public static Shader? Find(string name) => World.Current?.Rendering.FindShader(name);

    public static Shader FromSource(string fallbackName, string source)
    {
        var firstLine = source.AsSpan().TrimStart('\uFEFF');
        var end = firstLine.IndexOfAny('\r', '\n');
        if (end >= 0)
            firstLine = firstLine[..end];
        var name = fallbackName;
        if (firstLine.StartsWith(NamePrefix, StringComparison.Ordinal))
        {
            var declared = firstLine[NamePrefix.Length..].Trim().ToString();
            if (declared.Length == 0)
                throw new InvalidDataException("the shader's '// name:' line names nothing");
            name = declared;
        }
        return new Shader(name, source);
    }

    protected override void OnDestroy()
    {
        _source = "";
        _properties = null;
    }
}
