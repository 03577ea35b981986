using Vorn.Engine;

namespace Vorn.Skeleton.Engine;

/// <summary>
/// The shaders skeletons draw with, GLSL shipped inside this assembly (Engine/Shaders; what both share
/// is skeleton-common.glsl). Registered in a world by name when its first skeleton asset or component
/// needs them; a shader of the same name that the world already knows (one the content provides) is
/// kept instead.
/// </summary>
public static class SkeletonShaders
{
    /// <summary>The shader of every atlas page: texture × vertex colour, with a fill (docs/skeleton.md).</summary>
    public const string Fill = "Vorn/Skeleton Fill";

    /// <summary>The fill with an outline, what an outlined skeleton's material copies use.</summary>
    public const string Outline = "Spine/Outline/Skeleton Fill";

    private const string IncludePrefix = "#include \"";

    private static readonly string FillSource = Read("skeleton-fill");
    private static readonly string OutlineSource = Read("skeleton-outline");

    /// <summary>Makes both shaders findable by name in <paramref name="world"/> (<see cref="Shader.Find"/>).</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        RegisterOne(world, Fill, FillSource);
        RegisterOne(world, Outline, OutlineSource);
    }

    /// <summary>The world's fill shader, registered first when needed.</summary>
    internal static Shader FillShader(World world)
    {
        Register(world);
        return world.Rendering.FindShader(Fill)!;
    }

    private static void RegisterOne(World world, string name, string source)
    {
        if (world.Rendering.FindShader(name) is null)
            world.Rendering.RegisterShader(Shader.FromSource(name, source));
    }

    /// <summary>A shader's source, each line <c>#include "NAME.glsl"</c> replaced by that file (GLSL has no includes of its own).</summary>
    private static string Read(string file)
    {
        var lines = Resource(file + ".glsl").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.StartsWith(IncludePrefix, StringComparison.Ordinal) && line.EndsWith('"'))
                lines[i] = Resource(line[IncludePrefix.Length..^1]).TrimEnd();
        }
        return string.Join('\n', lines);
    }

    private static string Resource(string file)
    {
        using var stream = typeof(SkeletonShaders).Assembly.GetManifestResourceStream("Vorn.Skeleton.Shaders." + file)
            ?? throw new InvalidOperationException("The shader " + file + " is missing from " + typeof(SkeletonShaders).Assembly.GetName().Name + "; rebuild it.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
