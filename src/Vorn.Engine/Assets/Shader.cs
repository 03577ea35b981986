namespace Vorn.Engine;

/// <summary>
/// Shader source text with a name. The name is taken from a first line "// name: NAME"; without
/// one it is the asset's file name. Compiling comes with the window backend.
/// </summary>
public sealed class Shader : EngineAsset
{
    private const string NamePrefix = "// name:";

    private string _source;

    public Shader(string name, string source) : base(name) => _source = source;

    public string Source
    {
        get
        {
            ThrowIfDestroyed();
            return _source;
        }
    }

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

    protected override void OnDestroy() => _source = "";
}
