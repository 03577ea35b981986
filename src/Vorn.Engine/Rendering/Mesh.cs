using System.Numerics;

namespace Vorn.Engine;

/// <summary>A run of a mesh's indices drawn with one material slot: triangles [IndexStart, IndexStart + IndexCount).</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Textured triangles in an object's local space: positions, texture coordinates (0..1, v down, the
/// image's top row at 0), vertex colours (multiplied with the texture) and indices, three per
/// triangle, into the vertices. Sub-meshes split the indices into runs, one per material slot; with
/// none, all indices are one run for slot 0. Made to be refilled every frame (a skeleton's pose,
/// particles): the buffers grow to the largest size asked for and are reused.
/// </summary>
public sealed class Mesh(string name = "mesh")
{
    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];
    private int[] _indices = [];
    private SubMesh[] _subMeshes = [];

    public string Name { get; set; } = name;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int SubMeshCount { get; private set; }

    public Span<Vector3> Positions => _positions.AsSpan(0, VertexCount);

    public Span<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);

    public Span<Color> Colors => _colors.AsSpan(0, VertexCount);

    public Span<int> Indices => _indices.AsSpan(0, IndexCount);

    public ReadOnlySpan<SubMesh> SubMeshes => _subMeshes.AsSpan(0, SubMeshCount);

    /// <summary>
    /// Sets how many vertices and indices the mesh has, keeping the values below the old sizes; new
    /// vertices start at the origin, with texture coordinate (0, 0), white.
    /// </summary>
    public void SetSize(int vertexCount, int indexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        Grow(ref _positions, vertexCount);
        Grow(ref _uvs, vertexCount);
        Grow(ref _colors, vertexCount);
        Grow(ref _indices, indexCount);
        for (var i = VertexCount; i < vertexCount; i++)
        {
            _positions[i] = default;
            _uvs[i] = default;
            _colors[i] = Color.White;
        }
        for (var i = IndexCount; i < indexCount; i++)
            _indices[i] = 0;
        VertexCount = vertexCount;
        IndexCount = indexCount;
    }

    /// <summary>No vertices, indices or sub-meshes; the buffers are kept.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        SubMeshCount = 0;
    }

    /// <summary>Adds the next material slot's run of indices.</summary>
    public void AddSubMesh(int indexStart, int indexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(indexStart);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        Grow(ref _subMeshes, SubMeshCount + 1);
        _subMeshes[SubMeshCount++] = new SubMesh(indexStart, indexCount);
    }

    /// <summary>The run of slot <paramref name="slot"/>: a sub-mesh, or with none the whole index list as slot 0.</summary>
    internal SubMesh Run(int slot) => SubMeshCount > 0 ? _subMeshes[slot] : new SubMesh(0, IndexCount);

    /// <summary>Slots with a run of indices: the sub-meshes, or one.</summary>
    internal int RunCount => SubMeshCount > 0 ? SubMeshCount : 1;

    private static void Grow<T>(ref T[] buffer, int size)
    {
        if (buffer.Length < size)
            Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
    }
}
