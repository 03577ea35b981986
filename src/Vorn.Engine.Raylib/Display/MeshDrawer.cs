using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Draws mesh batches as immediate triangles through rlgl: the batch's texture bound once, its
/// material's shader (else raylib's default, which multiplies texture and vertex colour) with the
/// material's values and the batch's properties as uniforms, then three vertices per triangle. Long
/// batches go in chunks that fit rlgl's vertex buffer. Indices outside the batch's vertices are skipped.
/// </summary>
internal sealed class MeshDrawer(GpuResources gpu, ShaderUniforms uniforms)
{
    /// <summary>Indices per chunk: well inside rlgl's default buffer of 32,768 vertices.</summary>
    private const int ChunkIndices = 3 * 2048;

    private readonly HashSet<Type> _warnedTextureTypes = [];

    public void Draw(MeshCommand mesh)
    {
        var indices = mesh.Indices();
        if (indices.Length < 3)
            return;
        var image = mesh.Texture is { } texture ? Image(texture) : null;
        var program = uniforms.ProgramOf(mesh.Material, "meshes drawn with it use the default shader");
        if (program is { } shader)
        {
            Rl.BeginShaderMode(shader);
            uniforms.Material(shader, mesh.Material!);
            uniforms.Properties(shader, mesh.Properties);
            if (image is var (bound, _))
                uniforms.TexelSize(shader, bound);
        }
        Triangles(mesh.Vertices(), indices[..(indices.Length - indices.Length % 3)], image?.Texture.Id ?? Rlgl.GetTextureIdDefault(), image?.Flipped ?? false);
        Rlgl.SetTexture(0);
        if (program is not null)
            Rl.EndShaderMode();
    }

    private (Texture2D Texture, bool Flipped)? Image(ITexture texture)
    {
        var image = gpu.Image(texture);
        if (image is null && texture is not Texture && _warnedTextureTypes.Add(texture.GetType()))
            EngineLog.Warning("Meshes textured with a " + texture.GetType().Name + " draw untextured in the window display; it samples Texture and RenderTexture.");
        return image;
    }

    private static void Triangles(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, uint texture, bool flipped)
    {
        for (var start = 0; start < indices.Length; start += ChunkIndices)
        {
            var chunk = indices.Slice(start, Math.Min(ChunkIndices, indices.Length - start));
            Rlgl.CheckRenderBatchLimit(chunk.Length);
            // Before Begin: a change of texture starts a draw that keeps the mode of whatever draw
            // last had its place (quads, after a reset), which Begin then sets to triangles. After
            // Begin too: a change of drawing mode resets the texture to the default one.
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            for (var i = 0; i < chunk.Length; i += 3)
            {
                int a = chunk[i], b = chunk[i + 1], c = chunk[i + 2];
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                    continue;
                Vertex(vertices[a], flipped);
                Vertex(vertices[b], flipped);
                Vertex(vertices[c], flipped);
            }
            Rlgl.End();
        }
    }

    /// <summary>Colour and texture coordinate first: rlgl takes them with the position.</summary>
    private static void Vertex(in MeshVertex vertex, bool flipped)
    {
        var c = vertex.Color;
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        Rlgl.TexCoord2f(vertex.Uv.X, flipped ? 1 - vertex.Uv.Y : vertex.Uv.Y);
        Rlgl.Vertex2f(vertex.Position.X, vertex.Position.Y);
    }

    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
