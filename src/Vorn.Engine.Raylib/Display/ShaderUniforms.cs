using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Material values and property blocks as uniforms of the same names (docs/rendering.md, "Shaders in
/// the window display"): floats as <c>float</c>, ints as <c>int</c>, vectors and colours as <c>vec4</c>,
/// textures as <c>sampler2D</c>; names the shader does not declare are skipped.
/// </summary>
internal sealed class ShaderUniforms(GpuResources gpu)
{
    private readonly HashSet<string> _warnedShaderNames = [];
    private readonly Vector2[] _tapOffsets = new Vector2[4];

    /// <summary>The compiled program of a material's shader; null for no material, or (with one warning per name) a shader that is not registered.</summary>
    public RlShader? ProgramOf(MaterialState? material, string fallback)
    {
        if (material is null)
            return null;
        if (material.Shader is { } shader)
            return gpu.Shader(shader);
        if (_warnedShaderNames.Add(material.ShaderName))
            EngineLog.Warning("Material " + material.MaterialName + " names shader \"" + material.ShaderName + "\", which is not registered; " + fallback + ".");
        return null;
    }

    public void Material(RlShader program, MaterialState state)
    {
        var material = MaterialUniforms.Of(state);
        foreach (var (name, value) in material.Floats)
            Set(program, name, value, ShaderUniformDataType.Float);
        foreach (var (name, value) in material.Vectors)
            Set(program, name, value, ShaderUniformDataType.Vec4);
        foreach (var (name, image) in material.Textures)
            Texture(program, name, image);
    }

    /// <summary>A block's values, after the material's, so that they win.</summary>
    public void Properties(RlShader program, MaterialPropertyBlock block)
    {
        var values = block.Values;
        for (var i = 0; i < values.Count; i++)
        {
            var value = values[i];
            switch (value.Kind)
            {
                case MaterialPropertyKind.Float:
                    Set(program, value.Name, value.Float, ShaderUniformDataType.Float);
                    break;
                case MaterialPropertyKind.Int:
                    Set(program, value.Name, value.Int, ShaderUniformDataType.Int);
                    break;
                case MaterialPropertyKind.Vector:
                    Set(program, value.Name, value.Vector, ShaderUniformDataType.Vec4);
                    break;
                case MaterialPropertyKind.Texture:
                    Texture(program, value.Name, value.Texture!);
                    break;
            }
        }
    }

    /// <summary><c>vorn_TexelSize</c>: 1 / width, 1 / height, width, height of the image drawn from.</summary>
    public Vector4 TexelSize(RlShader program, Texture2D source)
    {
        var texel = new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height);
        Set(program, "vorn_TexelSize", texel, ShaderUniformDataType.Vec4);
        return texel;
    }

    /// <summary><c>vorn_SpriteRect</c>: a sprite's source rectangle in texture coordinates (u, v of its top left, width, height).</summary>
    public void SpriteRect(RlShader program, Vector4 rect) => Set(program, "vorn_SpriteRect", rect, ShaderUniformDataType.Vec4);

    public void Pass(RlShader program, int pass) => Set(program, "vorn_Pass", pass, ShaderUniformDataType.Int);

    /// <summary><c>vorn_TapOffsets[4]</c>: texel offsets in texture coordinates.</summary>
    public void TapOffsets(RlShader program, IReadOnlyList<Vector2> taps, Vector4 texel)
    {
        var location = Rl.GetShaderLocation(program, "vorn_TapOffsets");
        if (location < 0)
            return;
        var count = Math.Min(taps.Count, _tapOffsets.Length);
        for (var i = 0; i < count; i++)
            _tapOffsets[i] = new Vector2(taps[i].X * texel.X, taps[i].Y * texel.Y);
        Rl.SetShaderValueV(program, location, _tapOffsets, ShaderUniformDataType.Vec2, count);
    }

    private void Texture(RlShader program, string name, ITexture image)
    {
        var location = Rl.GetShaderLocation(program, name);
        if (location >= 0 && gpu.Image(image) is var (texture, _))
            Rl.SetShaderValueTexture(program, location, texture);
    }

    private static void Set<T>(RlShader program, string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        var location = Rl.GetShaderLocation(program, name);
        if (location >= 0)
            Rl.SetShaderValue(program, location, value, type);
    }
}
