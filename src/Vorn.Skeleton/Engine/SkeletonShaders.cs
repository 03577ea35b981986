using Vorn.Engine;

namespace Vorn.Skeleton.Engine;

/// <summary>
/// The shaders skeletons draw with, GLSL shipped inside this assembly (Engine/Shaders). Registered in
/// a world by name when its first skeleton asset or component needs them; a shader of the same name
/// that the world already knows (one the content provides) is kept instead.
/// </summary>
public static class SkeletonShaders
{
    /// <summary>The shader of every atlas page: texture × vertex colour, with a fill (docs/skeleton.md).</summary>
    public const string Fill = "Vorn/Skeleton Fill";

    /// <summary>The fill with an outline, what an outlined skeleton's material copies use.</summary>
    public const string Outline = "Spine/Outline/Skeleton Fill";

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

    private static string Read(string file)
    {
        using var stream = typeof(SkeletonShaders).Assembly.GetManifestResourceStream("Vorn.Skeleton.Shaders." + file + ".glsl")
            ?? throw new InvalidOperationException("The shader " + file + ".glsl is missing from " + typeof(SkeletonShaders).Assembly.GetName().Name + "; rebuild it.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
