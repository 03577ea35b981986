using System.Numerics;

namespace Vorn.Engine;

/// <summary>One vertex of a drawn mesh: window pixels (origin top left), texture coordinate (v down), colour.</summary>
public record struct MeshVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>
/// A batch of textured triangles, one draw: <see cref="Vertices"/> in window pixels, <see cref="Indices"/>
/// three per triangle into them, the <see cref="Texture"/> sampled (null: plain white, so vertex colours
/// alone), the material's values when the batch was recorded (null: the default shader) and the
/// property values that override them for this draw (<see cref="Properties"/>: the renderer's block
/// with its slot's block over it). The vertex data lives in the frame's list and is valid as long as
/// the command.
/// </summary>
public sealed record MeshCommand : DrawCommand
{
    private readonly MeshData _data;
    private int _vertexStart;
    private int _indexStart;

    internal MeshCommand(MeshData data) => _data = data;

    public ITexture? Texture { get; private set; }

    public MaterialState? Material { get; private set; }

    /// <summary>Property values for this draw; fill it when recording the command yourself.</summary>
    public MaterialPropertyBlock Properties { get; } = new();

    /// <summary>The renderer's material slot (sub-mesh) this batch draws.</summary>
    public int Slot { get; private set; }

    public int SortingOrder { get; private set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public Span<MeshVertex> Vertices() => _data.Vertices(_vertexStart, VertexCount);

    public Span<int> Indices() => _data.Indices(_indexStart, IndexCount);

    internal MeshCommand Set(ITexture? texture, MaterialState? material, int vertexCount, int indexCount, int sortingOrder, int slot)
    {
        (_vertexStart, _indexStart) = _data.Reserve(vertexCount, indexCount);
        Texture = texture;
        Material = material;
        VertexCount = vertexCount;
        IndexCount = indexCount;
        SortingOrder = sortingOrder;
        Slot = slot;
        Properties.Clear();
        return this;
    }
}

/// <summary>The vertices and indices of a frame's mesh commands, back to back, kept from frame to frame.</summary>
internal sealed class MeshData
{
    private MeshVertex[] _vertices = new MeshVertex[256];
    private int[] _indices = new int[384];
    private int _vertexCount;
    private int _indexCount;

    public (int VertexStart, int IndexStart) Reserve(int vertexCount, int indexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        var at = (_vertexCount, _indexCount);
        Grow(ref _vertices, _vertexCount + vertexCount);
        Grow(ref _indices, _indexCount + indexCount);
        _vertexCount += vertexCount;
        _indexCount += indexCount;
        return at;
    }

    public Span<MeshVertex> Vertices(int start, int count) => _vertices.AsSpan(start, count);

    public Span<int> Indices(int start, int count) => _indices.AsSpan(start, count);

    public void Reset()
    {
        _vertexCount = 0;
        _indexCount = 0;
    }

    private static void Grow<T>(ref T[] buffer, int size)
    {
        if (buffer.Length < size)
            Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
    }
}
