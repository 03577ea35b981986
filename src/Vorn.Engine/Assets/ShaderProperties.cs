using System.Text.RegularExpressions;

namespace Vorn.Engine;

/// <summary>What a shader property holds, as its uniform's type says.</summary>
public enum ShaderPropertyKind
{
    Float,
    Int,
    Vector,
    Texture,

    /// <summary>Matrices, arrays of structures and the like: declared, but nothing a material sets.</summary>
    Other,
}

/// <summary>Reads the uniform declarations of GLSL source: <c>uniform [precision] TYPE a, b[4], c = 1.0;</c>.</summary>
internal static partial class ShaderProperties
{
    public static IReadOnlyDictionary<string, ShaderPropertyKind> Declared(string source)
    {
        var found = new Dictionary<string, ShaderPropertyKind>(StringComparer.Ordinal);
        var code = Comments().Replace(source, " ");
        foreach (Match declaration in Uniform().Matches(code))
        {
            var kind = KindOf(declaration.Groups["type"].Value);
            foreach (var declarator in declaration.Groups["names"].Value.Split(','))
            {
                var name = Name().Match(declarator);
                if (name.Success)
                    found.TryAdd(name.Groups["name"].Value, kind);
            }
        }
        return found;
    }

    private static ShaderPropertyKind KindOf(string type) => type switch
    {
        "float" => ShaderPropertyKind.Float,
        "int" or "uint" or "bool" => ShaderPropertyKind.Int,
        "vec2" or "vec3" or "vec4" or "ivec2" or "ivec3" or "ivec4" => ShaderPropertyKind.Vector,
        "sampler2D" => ShaderPropertyKind.Texture,
        _ => ShaderPropertyKind.Other,
    };

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(?<type>\w+)\s+(?<names>[^;{}]+);")]
    private static partial Regex Uniform();

    [GeneratedRegex(@"^\s*(?<name>[A-Za-z_]\w*)")]
    private static partial Regex Name();
}
