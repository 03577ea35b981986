using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Vorn.Engine.Raylib;

/// <summary>
/// GPU copies of engine images and shaders, made on first use: textures uploaded once per texture
/// object, render textures per generation, shaders compiled once. <see cref="Sweep"/> frees what was
/// destroyed or released. Needs the window's GL context.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private readonly Dictionary<Texture, Texture2D> _textures = [];
    private readonly Dictionary<RenderTexture, (RenderTexture2D Target, int Generation)> _targets = [];
    private readonly Dictionary<Shader, RlShader?> _shaders = [];

    public int TextureCount => _textures.Count;

    /// <summary>The GPU texture of an engine texture; null when its pixels cannot be decoded.</summary>
    public unsafe Texture2D? Texture(Texture texture)
    {
        if (texture.IsDestroyed)
            return null;
        if (_textures.TryGetValue(texture, out var uploaded))
            return uploaded;
        if (texture.Pixels is not { } pixels)
            return null;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            uploaded = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        _textures[texture] = uploaded;
        return uploaded;
    }

    /// <summary>The GPU texture of an image (null when it cannot be drawn); render textures are stored upside down.</summary>
    public (Texture2D Texture, bool Flipped)? Image(object image) => image switch
    {
        Texture texture => Texture(texture) is { } t ? (t, false) : null,
        RenderTexture target => (Target(target).Texture, true),
        _ => null,
    };

    public RenderTexture2D Target(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var entry))
        {
            if (entry.Generation == texture.Generation)
                return entry.Target;
            Rl.UnloadRenderTexture(entry.Target);
        }
        var target = Rl.LoadRenderTexture(texture.Width, texture.Height);
        Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // A blur's taps beyond the edge read the edge, not the image's other side.
        Rl.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        _targets[texture] = (target, texture.Generation);
        return target;
    }

    /// <summary>The compiled shader, or null (after one warning) when its source does not compile.</summary>
    public RlShader? Shader(Shader shader)
    {
        if (shader.IsDestroyed)
            return null;
        if (_shaders.TryGetValue(shader, out var known))
            return known;
        var compiled = Rl.LoadShaderFromMemory(null, shader.Source);
        RlShader? result = compiled;
        if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Warning("Shader " + shader.Name + " does not compile as a GLSL 330 fragment shader; copies through it are plain copies (details in raylib's log above).");
            result = null;
        }
        _shaders[shader] = result;
        return result;
    }

    /// <summary>
    /// Frees textures that were destroyed, render textures that were released and shaders destroyed.
    /// Removing the entry just enumerated is allowed for a dictionary and leaves the walk intact.
    /// </summary>
    public void Sweep()
    {
        foreach (var (texture, uploaded) in _textures)
        {
            if (texture.IsDestroyed)
            {
                Rl.UnloadTexture(uploaded);
                _textures.Remove(texture);
            }
        }
        foreach (var (texture, entry) in _targets)
        {
            if (texture.Generation != entry.Generation)
            {
                Rl.UnloadRenderTexture(entry.Target);
                _targets.Remove(texture);
            }
        }
        foreach (var (shader, compiled) in _shaders)
        {
            if (!shader.IsDestroyed)
                continue;
            if (compiled is { } s)
                Rl.UnloadShader(s);
            _shaders.Remove(shader);
        }
    }

    public void Dispose()
    {
        foreach (var uploaded in _textures.Values)
            Rl.UnloadTexture(uploaded);
        foreach (var entry in _targets.Values)
            Rl.UnloadRenderTexture(entry.Target);
        foreach (var compiled in _shaders.Values)
        {
            if (compiled is { } s)
                Rl.UnloadShader(s);
        }
        _textures.Clear();
        _targets.Clear();
        _shaders.Clear();
    }
}
