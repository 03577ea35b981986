using System.Numerics;

namespace Vorn.Skeleton;

/// <summary>
/// Something a slot shows: textured triangles in the slot bone's space. Region and mesh attachments
/// differ only in how the data describes them; both come down to local vertices, texture coordinates
/// on their atlas page and triangle indices.
/// </summary>
public abstract class Attachment
{
    private protected Attachment(string name, AtlasRegion region, Rgba color, Vector2[] localVertices, Vector2[] uvs, int[] triangles)
    {
        Name = name;
        Region = region;
        Color = color;
        LocalVertices = localVertices;
        Uvs = uvs;
        Triangles = triangles;
    }

    public string Name { get; }

    public AtlasRegion Region { get; }

    public Rgba Color { get; }

    public int VertexCount => LocalVertices.Length;

    /// <summary>Vertices in the slot bone's space.</summary>
    internal Vector2[] LocalVertices { get; }

    /// <summary>Texture coordinates on the region's page, one per vertex.</summary>
    internal Vector2[] Uvs { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    internal int[] Triangles { get; }
}

/// <summary>
/// A rectangle showing a whole region: centred on (X, Y) in the bone's space, turned by Rotation
/// (degrees) and scaled. Its vertices are the corners bottom left, bottom right, top right, top left.
/// </summary>
public sealed class RegionAttachment : Attachment
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];

    internal RegionAttachment(string name, AtlasRegion region, Rgba color, float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
        : base(name, region, color, Corners(x, y, rotation, scaleX, scaleY, width, height), CornerUvs(region), QuadTriangles)
    {
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Width = width;
        Height = height;
    }

    public float X { get; }

    public float Y { get; }

    public float Rotation { get; }

    public float ScaleX { get; }

    public float ScaleY { get; }

    public float Width { get; }

    public float Height { get; }

    private static Vector2[] Corners(float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
    {
        var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180));
        var halfWidth = width * scaleX / 2;
        var halfHeight = height * scaleY / 2;
        Vector2 Corner(float cx, float cy) => new(x + cos * cx - sin * cy, y + sin * cx + cos * cy);
        return [Corner(-halfWidth, -halfHeight), Corner(halfWidth, -halfHeight), Corner(halfWidth, halfHeight), Corner(-halfWidth, halfHeight)];
    }

    // The image's v grows downwards, the skeleton's y upwards: the bottom corners take the region's bottom edge (V1).
    private static Vector2[] CornerUvs(AtlasRegion region) =>
        [new(region.U0, region.V1), new(region.U1, region.V1), new(region.U1, region.V0), new(region.U0, region.V0)];
}

/// <summary>Free-form triangles over a region: vertices in the bone's space, texture coordinates within the region.</summary>
public sealed class MeshAttachment : Attachment
{
    internal MeshAttachment(string name, AtlasRegion region, Rgba color, Vector2[] vertices, Vector2[] regionUvs, int[] triangles)
        : base(name, region, color, vertices, PageUvs(region, regionUvs), triangles)
    {
    }

    public int TriangleCount => Triangles.Length / 3;

    private static Vector2[] PageUvs(AtlasRegion region, Vector2[] regionUvs)
    {
        var uvs = new Vector2[regionUvs.Length];
        for (var i = 0; i < uvs.Length; i++)
            uvs[i] = new Vector2(region.U0 + regionUvs[i].X * (region.U1 - region.U0), region.V0 + regionUvs[i].Y * (region.V1 - region.V0));
        return uvs;
    }
}
