using System.Numerics;
using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// The frame's gizmos, last on the screen: the world-space <see cref="Record"/> and, projected
/// through <see cref="Camera"/> (the main camera, else the first camera drawn), the
/// <see cref="Segments"/> and <see cref="Triangles"/> a display draws in window pixels. Without a
/// camera nothing is projected. One command per world, refilled every frame.
/// </summary>
public sealed record GizmoCommand : DrawCommand
{
    private readonly List<GizmoSegment> _segments = [];
    private readonly List<GizmoTriangle> _triangles = [];

    internal GizmoCommand(GizmoRecord record) => Record = record;

    public GizmoRecord Record { get; }

    /// <summary>The camera the gizmos were projected through; null when the world has none.</summary>
    public Camera? Camera { get; private set; }

    public ReadOnlySpan<GizmoSegment> Segments => CollectionsMarshal.AsSpan(_segments);

    public ReadOnlySpan<GizmoTriangle> Triangles => CollectionsMarshal.AsSpan(_triangles);

    internal void Project(Camera? camera, int width, int height)
    {
        Camera = camera;
        _segments.Clear();
        _triangles.Clear();
        if (camera is null)
            return;
        var projection = new GizmoProjection(camera.WorldToCameraMatrix * camera.ProjectionMatrix, width, height);
        foreach (var line in Record.Lines)
            AddSegment(projection, line.From, line.To, line.Color);

        Span<Vector3> points = stackalloc Vector3[GizmoCircle.Segments];
        foreach (var circle in Record.Circles)
        {
            circle.Points(points);
            for (var i = 0; i < points.Length; i++)
                AddSegment(projection, points[i], points[(i + 1) % points.Length], circle.Color);
        }

        Span<Vector3> corners = stackalloc Vector3[8];
        Span<Vector2> onScreen = stackalloc Vector2[8];
        foreach (var cube in Record.Cubes)
        {
            cube.Corners(corners);
            if (projection.TryProjectAll(corners, onScreen))
                AddBox(onScreen, cube.Color);
        }
    }

    private void AddSegment(in GizmoProjection projection, Vector3 from, Vector3 to, Color color)
    {
        if (projection.TryProject(from, to, out var a, out var b))
            _segments.Add(new GizmoSegment(a, b, color));
    }

    /// <summary>The six faces of a box whose corners are numbered by <see cref="GizmoCube.Corners"/>.</summary>
    private void AddBox(ReadOnlySpan<Vector2> c, Color color)
    {
        ReadOnlySpan<int> faces = [0, 1, 3, 2, 4, 5, 7, 6, 0, 1, 5, 4, 2, 3, 7, 6, 0, 2, 6, 4, 1, 3, 7, 5];
        for (var f = 0; f < faces.Length; f += 4)
        {
            _triangles.Add(new GizmoTriangle(c[faces[f]], c[faces[f + 1]], c[faces[f + 2]], color));
            _triangles.Add(new GizmoTriangle(c[faces[f]], c[faces[f + 2]], c[faces[f + 3]], color));
        }
    }
}
