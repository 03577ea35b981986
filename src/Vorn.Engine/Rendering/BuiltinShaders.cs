namespace Vorn.Engine;

/// <summary>
/// The shaders the engine ships (Rendering/Shaders, GLSL like every shader here): the image effects'
/// blur, radial blur, colour shift and bloom, and the masked sprite. <see cref="Shader.Find"/> falls back to them for a name
/// no shader was registered under, so a game's own shader of the same name wins (docs/screen-effects.md).
/// </summary>
public static class BuiltinShaders
{
    /// <summary>The separable blur: pass 0 along x, pass 1 along y; "_BlurSize" spaces its taps.</summary>
    public const string Blur = "Hidden/BlurShader";

    /// <summary>The zoom blur of a multi-tap copy: "_BlurFactor", "_BlurCenter" (viewport units).</summary>
    public const string RadialBlur = "Vorn/RadialBlur";

    /// <summary>Reds turned towards orange by "_Rate".</summary>
    public const string Red2Orange = "Vorn/Red2Orange";

    /// <summary>The bloom: pass 0 keeps what is over "_Threshold", pass 1 adds "_BloomTex" × "_Intensity".</summary>
    public const string Bloom = "Hidden/Bloom";

    /// <summary>A sprite whose alpha is multiplied by its "_MaskTex" alpha (the window display draws masked sprites with it).</summary>
    public const string SpriteMask = "Vorn/SpriteMask";

    private const string ResourcePrefix = "Vorn.Engine.Shaders.";

    private static readonly Lazy<IReadOnlyDictionary<string, string>> Sources = new(Load);

    /// <summary>The names of every shipped shader.</summary>
    public static IEnumerable<string> Names => Sources.Value.Keys;

    /// <summary>A new shader object of a shipped shader, or null when none has the name.</summary>
    public static Shader? Create(string name) =>
        Sources.Value.TryGetValue(name, out var source) ? Shader.FromSource(name, source) : null;

    private static Dictionary<string, string> Load()
    {
        var assembly = typeof(BuiltinShaders).Assembly;
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(ResourcePrefix, StringComparison.Ordinal))
                continue;
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            var source = reader.ReadToEnd();
            sources[Shader.FromSource(resource, source).Name] = source;
        }
        return sources;
    }
}
