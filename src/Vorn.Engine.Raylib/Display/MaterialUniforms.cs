using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorn.Engine.Raylib;

/// <summary>
/// A material snapshot's values as arrays, made once per snapshot: the copies of an unchanged
/// material share one snapshot (docs/rendering.md), so setting its uniforms every frame walks arrays
/// instead of boxing a dictionary enumerator per copy.
/// </summary>
internal sealed class MaterialUniforms
{
    private static readonly ConditionalWeakTable<MaterialState, MaterialUniforms> Known = [];

    private MaterialUniforms(MaterialState state)
    {
        Floats = [.. state.Floats];
        Vectors = [.. state.Vectors];
        Textures = [.. state.Textures];
    }

    public KeyValuePair<string, float>[] Floats { get; }

    public KeyValuePair<string, Vector4>[] Vectors { get; }

    public KeyValuePair<string, ITexture>[] Textures { get; }

    public static MaterialUniforms Of(MaterialState state) => Known.GetValue(state, static s => new MaterialUniforms(s));
}
