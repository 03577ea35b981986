using System.Numerics;
using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// One world's gizmos: the lines, boxes and circles drawn in the gizmo pass of the frame, and the
/// colour and matrix they are drawn with. Open only during that pass; drawing at other times is
/// ignored. The lists are emptied and refilled every frame, so drawing allocates nothing once warm.
/// </summary>
public sealed class GizmoRecord
{
    private readonly List<GizmoLine> _lines = [];
    private readonly List<GizmoCube> _cubes = [];
    private readonly List<GizmoCircle> _circles = [];
    private readonly GizmoCommand _command;

    private GizmoRecord() => _command = new GizmoCommand(this);

    public static GizmoRecord Of(World world) => world.Services.GetOrAdd(static _ => new GizmoRecord());

    /// <summary>Taking drawing now: the world is in its gizmo pass.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The colour of what is drawn next; white at the start of each pass.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Applied to every point drawn next; identity at the start of each pass.</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public ReadOnlySpan<GizmoLine> Lines => CollectionsMarshal.AsSpan(_lines);

    public ReadOnlySpan<GizmoCube> Cubes => CollectionsMarshal.AsSpan(_cubes);

    public ReadOnlySpan<GizmoCircle> Circles => CollectionsMarshal.AsSpan(_circles);

    public void DrawLine(Vector3 from, Vector3 to)
    {
        if (IsOpen)
            _lines.Add(new GizmoLine(Vector3.Transform(from, Matrix), Vector3.Transform(to, Matrix), Color));
    }

    public void DrawCube(Vector3 center, Vector3 size)
    {
        if (IsOpen)
            _cubes.Add(new GizmoCube(center, size, Matrix, Color));
    }

    /// <summary>The twelve edges of a box, as lines.</summary>
    public void DrawWireCube(Vector3 center, Vector3 size)
    {
        if (!IsOpen)
            return;
        Span<Vector3> corners = stackalloc Vector3[8];
        new GizmoCube(center, size, Matrix4x4.Identity, Color).Corners(corners);
        for (var i = 0; i < 8; i++)
        {
            // Each corner joins the corners one bit away from it; counting each edge once.
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                    DrawLine(corners[i], corners[i | bit]);
            }
        }
    }

    public void DrawCircle(Vector3 center, Vector3 normal, float radius)
    {
        if (IsOpen)
            _circles.Add(new GizmoCircle(center, normal, radius, Matrix, Color));
    }

    /// <summary>A sphere as its three circles across the axes.</summary>
    public void DrawWireSphere(Vector3 center, float radius)
    {
        DrawCircle(center, Vector3.UnitX, radius);
        DrawCircle(center, Vector3.UnitY, radius);
        DrawCircle(center, Vector3.UnitZ, radius);
    }

    /// <summary>Starts the gizmo pass: empty lists, white, identity.</summary>
    internal void Begin()
    {
        _lines.Clear();
        _cubes.Clear();
        _circles.Clear();
        Color = Color.White;
        Matrix = Matrix4x4.Identity;
        IsOpen = true;
    }

    /// <summary>Ends the pass: the record projected through <paramref name="camera"/> onto the frame's screen.</summary>
    internal GizmoCommand End(Camera? camera, int width, int height)
    {
        IsOpen = false;
        _command.Project(camera, width, height);
        return _command;
    }
}
