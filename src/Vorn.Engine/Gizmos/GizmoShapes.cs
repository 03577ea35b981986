using System.Numerics;

namespace Vorn.Engine;

/// <summary>A line between two world points, as drawn: the gizmo matrix already applied.</summary>
public readonly record struct GizmoLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// A filled box: <see cref="Center"/> and <see cref="Size"/> in the space of <see cref="Matrix"/>,
/// the gizmo matrix when it was drawn.
/// </summary>
public readonly record struct GizmoCube(Vector3 Center, Vector3 Size, Matrix4x4 Matrix, Color Color)
{
    /// <summary>The eight corners in world space: bit 0 of the index picks +x, bit 1 +y, bit 2 +z.</summary>
    public void Corners(Span<Vector3> corners)
    {
        var half = Size / 2;
        for (var i = 0; i < 8; i++)
        {
            var offset = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            corners[i] = Vector3.Transform(Center + offset, Matrix);
        }
    }
}

/// <summary>
/// A circle of <see cref="Radius"/> around <see cref="Center"/> in the plane across
/// <see cref="Normal"/>, in the space of <see cref="Matrix"/>.
/// </summary>
public readonly record struct GizmoCircle(Vector3 Center, Vector3 Normal, float Radius, Matrix4x4 Matrix, Color Color)
{
    /// <summary>Points drawn along a circle: enough that it looks round on the screen.</summary>
    public const int Segments = 32;

    /// <summary><see cref="Segments"/> points around the circle in world space, evenly spaced.</summary>
    public void Points(Span<Vector3> points)
    {
        var normal = Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(Normal) : Vector3.UnitY;
        // Any axis not along the normal gives the circle's plane.
        var helper = MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(normal, helper));
        var v = Vector3.Cross(normal, u);
        for (var i = 0; i < Segments; i++)
        {
            var angle = i * (MathF.Tau / Segments);
            points[i] = Vector3.Transform(Center + Radius * (MathF.Cos(angle) * u + MathF.Sin(angle) * v), Matrix);
        }
    }
}

/// <summary>A projected line in window pixels (origin top left).</summary>
public readonly record struct GizmoSegment(Vector2 From, Vector2 To, Color Color);

/// <summary>A projected filled triangle in window pixels (origin top left).</summary>
public readonly record struct GizmoTriangle(Vector2 A, Vector2 B, Vector2 C, Color Color);
