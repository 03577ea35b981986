using System.Numerics;
using Vorn.Engine;

namespace Vorn.Skeleton.Engine;

/// <summary>Writes a built skeleton mesh into an engine mesh: one sub-mesh (material slot) per batch.</summary>
internal static class SkeletonMeshCopy
{
    /// <summary>Refills <paramref name="target"/> in place; <paramref name="scale"/> turns skeleton units into the object's local units.</summary>
    public static void Write(SkeletonMesh source, Mesh target, float scale)
    {
        target.Clear();
        target.SetSize(source.VertexCount, source.IndexCount);
        var positions = source.Positions.Span;
        var uvs = source.Uvs.Span;
        var colors = source.Colors.Span;
        var toPositions = target.Positions;
        var toUvs = target.Uvs;
        var toColors = target.Colors;
        for (var i = 0; i < positions.Length; i++)
        {
            toPositions[i] = new Vector3(positions[i].X * scale, positions[i].Y * scale, 0);
            toUvs[i] = uvs[i];
            var c = colors[i];
            toColors[i] = new Color(c.R, c.G, c.B, c.A);
        }
        // A batch's indices count from its own first vertex; the engine mesh's count from the mesh's.
        var indices = source.Indices.Span;
        var toIndices = target.Indices;
        foreach (var batch in source.Batches.Span)
        {
            for (var i = batch.IndexStart; i < batch.IndexStart + batch.IndexCount; i++)
                toIndices[i] = indices[i] + batch.VertexStart;
            target.AddSubMesh(batch.IndexStart, batch.IndexCount);
        }
    }
}
