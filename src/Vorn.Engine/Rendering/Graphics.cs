using System.Numerics;

namespace Vorn.Engine;

/// <summary>Copies between images, recorded into the frame being built and run by the backend in order.</summary>
public static class Graphics
{
    /// <summary>Both backends run post-processing steps (the headless one records them).</summary>
    public static bool SupportsImageEffects => true;

    internal static RenderingState State => World.RequireCurrent().Rendering;

    internal static DrawList Current => State.Current;

    public static void RegisterShader(Shader shader) => State.RegisterShader(shader);

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/> (null: the screen).</summary>
    public static void Blit(ITexture source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>
    /// Copies through <paramref name="material"/>'s shader, pass <paramref name="pass"/> (-1: pass 0;
    /// one program serves every pass, told which through a uniform). The material's values are taken now.
    /// Afterwards <paramref name="destination"/> is the active target.
    /// </summary>
    public static void Blit(ITexture source, RenderTexture? destination, Material? material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        Current.Blit(source, destination, material?.CurrentState(), Math.Max(0, pass), []);
    }

    /// <summary>
    /// A copy through <paramref name="material"/> whose shader samples the source at texel offsets
    /// (up to four reach the window display's shader; docs/rendering.md). The offsets are copied into
    /// the frame's own storage, so a copy recorded every frame allocates nothing once warm.
    /// </summary>
    public static void BlitMultiTap(ITexture source, RenderTexture? destination, Material material, params ReadOnlySpan<Vector2> offsets)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(material);
        Current.Blit(source, destination, material.CurrentState(), 0, offsets);
    }
}
