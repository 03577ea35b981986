namespace Vorn.Engine;

/// <summary>Drawing state of one world: the frame being built, temporary textures and shaders by name.</summary>
public sealed class RenderingState
{
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    private DrawList? _frame;
    private DrawList _pending = NewPending();

    public RenderTexturePool Pool { get; } = new();

    /// <summary>The frame being built; outside the render step, a list that the next frame starts with.</summary>
    public DrawList Current => _frame ?? _pending;

    public void RegisterShader(Shader shader) => _shaders[shader.Name] = shader;

    /// <summary>
    /// The shader registered under the name; for a name never registered, the engine's own shader of
    /// that name (<see cref="BuiltinShaders"/>), made for this world on first use. A registered shader
    /// that was destroyed (its bundle unloaded) leaves the name without a shader.
    /// </summary>
    public Shader? FindShader(string name)
    {
        if (_shaders.TryGetValue(name, out var shader))
            return shader.IsDestroyed ? null : shader;
        if (BuiltinShaders.Create(name) is not { } builtin)
            return null;
        _shaders[name] = builtin;
        return builtin;
    }

    internal void BeginFrame(DrawList frame)
    {
        // The frame keeps the pending commands, so a list that had any is not reused.
        if (_pending.Commands.Count > 0)
        {
            frame.Append(_pending);
            _pending = NewPending();
        }
        // Copies asked for between frames leave their destination active; a frame starts on the screen.
        if (frame.Target is not null)
            frame.SetTarget(null, clear: null);
        _frame = frame;
    }

    internal void EndFrame()
    {
        _frame = null;
        Pool.EndFrame();
    }

    private static DrawList NewPending() => new(0, 0, Color.Clear);
}
