namespace Vorn.Engine;

/// <summary>One shader variant: a shader by name and the keywords it is compiled with.</summary>
public sealed record ShaderVariant(string ShaderName, IReadOnlyList<string> Keywords);

/// <summary>
/// The shader variants a game wants ready before its first frames, so they are not compiled while
/// it plays. Stored as JSON (docs/formats/bundle.md, "Shader variant collection").
/// </summary>
public sealed class ShaderVariantCollection : EngineAsset
{
    public const int FormatVersion = 1;

    public ShaderVariantCollection(string name, IReadOnlyList<ShaderVariant> variants) : base(name) => Variants = variants;

    public IReadOnlyList<ShaderVariant> Variants { get; }

    public int ShaderCount => Variants.Select(v => v.ShaderName).Distinct(StringComparer.Ordinal).Count();

    public int VariantCount => Variants.Count;

    public bool IsWarmedUp { get; private set; }

    /// <summary>
    /// Marks every variant warmed and returns how many there are. On the headless backend there is
    /// no GPU, so this is all warming means; compiling the variants on the GPU waits for the window backend.
    /// </summary>
    public int WarmUp()
    {
        ThrowIfDestroyed();
        IsWarmedUp = true;
        return VariantCount;
    }

    public static ShaderVariantCollection Parse(string name, ReadOnlyMemory<byte> json)
    {
        using var document = AssetJson.Open(json, "shader variant collection", FormatVersion);
        var variants = new List<ShaderVariant>();
        var i = 0;
        foreach (var shader in AssetJson.OptionalArray(document.RootElement, "shaders", "shader variant collection"))
        {
            var where = "shader variant collection entry " + i++;
            AssetJson.RequireObject(shader, where);
            var shaderName = AssetJson.RequiredString(shader, "shader", where);
            var any = false;
            foreach (var keywordSet in AssetJson.OptionalArray(shader, "variants", where))
            {
                if (keywordSet.ValueKind != System.Text.Json.JsonValueKind.Array)
                    throw new InvalidDataException(where + ": each variant must be an array of keyword strings");
                var keywords = new List<string>();
                foreach (var keyword in keywordSet.EnumerateArray())
                {
                    if (keyword.ValueKind != System.Text.Json.JsonValueKind.String)
                        throw new InvalidDataException(where + ": keywords must be strings");
                    keywords.Add(keyword.GetString()!);
                }
                variants.Add(new ShaderVariant(shaderName, keywords));
                any = true;
            }
            // A shader listed without variants stands for its plain variant.
            if (!any)
                variants.Add(new ShaderVariant(shaderName, []));
        }
        return new ShaderVariantCollection(name, variants);
    }
}
