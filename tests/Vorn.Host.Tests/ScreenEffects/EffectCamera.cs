using Vorn.Engine;

namespace Vorn.Host.Tests.ScreenEffects;

/// <summary>
/// A headless world (1280 × 720) with one orthographic camera that the tests put screen effects on;
/// the copies of the last frame as the headless display recorded them.
/// </summary>
internal sealed class EffectCamera : IDisposable
{
    public EffectCamera()
    {
        Camera = new GameObject(Host.World, "Effects Camera").AddComponent<Camera>();
        Camera.Orthographic = true;
    }

    public HeadlessHost Host { get; } = new();

    public Camera Camera { get; }

    public DrawList Frame => Host.Backend.Display.LastFrame!;

    public BlitCommand[] Blits => Frame.Commands.OfType<BlitCommand>().ToArray();

    public int Lent => Host.World.Rendering.Pool.LentCount;

    public T Add<T>() where T : Component, new() => Camera.GameObject.AddComponent<T>();

    /// <summary>The size a copy wrote.</summary>
    public (int Width, int Height) SizeOf(BlitCommand blit) => (blit.DestinationWidth(Frame), blit.DestinationHeight(Frame));

    /// <summary>Registers a shader of the name that has already been destroyed, so the name finds none.</summary>
    public static void RemoveShader(string name)
    {
        var gone = Shader.FromSource("gone", "// name: " + name + "\nvoid main() {}");
        Graphics.RegisterShader(gone);
        gone.Destroy();
    }

    /// <summary>Registers a shader of the name with an empty program, which no display runs.</summary>
    public static Shader UnsupportedShader(string name)
    {
        var shader = new Shader(name, " ");
        Graphics.RegisterShader(shader);
        return shader;
    }

    public IReadOnlyList<string> Lines(LogLevel level) => Host.Log.Lines(level);

    public void Dispose() => Host.Dispose();
}
