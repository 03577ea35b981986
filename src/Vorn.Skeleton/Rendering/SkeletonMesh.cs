using System.Numerics;

namespace Vorn.Skeleton;

/// <summary>
/// A run of triangles drawn with one page and material. Its vertices are
/// [VertexStart, VertexStart + VertexCount) of the mesh; its indices, [IndexStart, IndexStart + IndexCount),
/// count from the batch's first vertex, so each batch is a mesh of its own.
/// </summary>
public readonly record struct MeshBatch(AtlasPage Page, object Material, int VertexStart, int VertexCount, int IndexStart, int IndexCount);

/// <summary>
/// The triangles of a skeleton's visible attachments in draw order, written by
/// <see cref="SkeletonRenderer.Build"/>. The caller keeps one per skeleton and passes it every frame:
/// the buffers grow to the largest frame seen and are reused, so a warm frame allocates nothing.
/// The views below are valid until the next build.
/// </summary>
public sealed class SkeletonMesh
{
    private Vector2[] _positions = [];
    private Vector2[] _uvs = [];
    private Rgba[] _colors = [];
    private int[] _indices = [];
    private MeshBatch[] _batches = [];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int BatchCount { get; private set; }

    /// <summary>Vertex positions in the skeleton's space, skew applied.</summary>
    public ReadOnlyMemory<Vector2> Positions => _positions.AsMemory(0, VertexCount);

    /// <summary>Texture coordinates on the batch's page (0..1, v down).</summary>
    public ReadOnlyMemory<Vector2> Uvs => _uvs.AsMemory(0, VertexCount);

    /// <summary>Vertex colours: skeleton × slot × attachment colour, straight alpha.</summary>
    public ReadOnlyMemory<Rgba> Colors => _colors.AsMemory(0, VertexCount);

    public ReadOnlyMemory<int> Indices => _indices.AsMemory(0, IndexCount);

    public ReadOnlyMemory<MeshBatch> Batches => _batches.AsMemory(0, BatchCount);

    internal void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        BatchCount = 0;
    }

    /// <summary>Appends one attachment's triangles, opening a new batch when its page or material differs from the last one's.</summary>
    internal void Append(Attachment attachment, in BoneWorld bone, Rgba color, object material, Vector2 skew)
    {
        var page = attachment.Region.Page;
        if (BatchCount == 0 || _batches[BatchCount - 1].Page != page || !Equals(_batches[BatchCount - 1].Material, material))
        {
            Grow(ref _batches, BatchCount + 1);
            _batches[BatchCount++] = new MeshBatch(page, material, VertexCount, 0, IndexCount, 0);
        }
        ref var batch = ref _batches[BatchCount - 1];
        var local = attachment.LocalVertices;
        var uvs = attachment.Uvs;
        var triangles = attachment.Triangles;
        var first = VertexCount;
        Grow(ref _positions, first + local.Length);
        Grow(ref _uvs, first + local.Length);
        Grow(ref _colors, first + local.Length);
        Grow(ref _indices, IndexCount + triangles.Length);
        for (var i = 0; i < local.Length; i++)
        {
            var world = bone.Transform(local[i]);
            _positions[first + i] = new Vector2(world.X + skew.X * world.Y, world.Y + skew.Y * world.X);
            _uvs[first + i] = uvs[i];
            _colors[first + i] = color;
        }
        var offset = first - batch.VertexStart;
        for (var i = 0; i < triangles.Length; i++)
            _indices[IndexCount + i] = triangles[i] + offset;
        VertexCount += local.Length;
        IndexCount += triangles.Length;
        batch = batch with { VertexCount = batch.VertexCount + local.Length, IndexCount = batch.IndexCount + triangles.Length };
    }

    private static void Grow<T>(ref T[] buffer, int needed)
    {
        if (buffer.Length < needed)
            Array.Resize(ref buffer, Math.Max(needed, Math.Max(16, buffer.Length * 2)));
    }
}
