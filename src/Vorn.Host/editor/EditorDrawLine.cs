using System.Numerics;
using Vorn.Engine;

#pragma warning disable CA1050 // Scenes and scripts know this class by its bare name.
/// <summary>
/// The map editor's grid: <see cref="Width"/> × <see cref="Height"/> cells of <see cref="Unit"/> in
/// the object's local x–z plane, square or oblique (a diamond grid), with a cover rectangle between
/// <see cref="Covers"/>[0] and [1] and a mouse marker, drawn while gizmos are on.
/// </summary>
public sealed class EditorDrawLine : Behaviour
{
    public static readonly Color LineColor = new(1, 1, 0, 0.25f);
    public static readonly Color PointColor = new(1, 0, 0, 0.25f);
    public static readonly Color CoverColor = new(1, 1, 0, 0.125f);

    private const float DegreesToRadians = 0.017453292f;

    public int Width = 32;

    public int Height = 32;

    public float Unit = 1;

    public bool Oblique;

    /// <summary>Corners of the cover rectangle; entries 0 and 1 are used.</summary>
    public Vector2[]? Covers;

    private bool DrawMouseWorldPos;
    private Vector3 MouseWorldPos;
    private Vector3 MouseRadius = Vector3.One;
    private float oblique_angle = 0.7853982f;
    internal float sinA = 0.383f;
    internal float cosA = 0.924f;
    internal Matrix4x4 oblique_mat4;
    private Vector3 pos0;
    private Vector3 pos1;
    private Vector2[]? _warnedCovers;

    // The cover's oblique matrix matches the grid's default angle from the start, so an oblique cover
    // lies on the cells even before the angle is set.
    public EditorDrawLine() => oblique_mat4 = ObliqueMatrix(sinA, cosA);

    /// <summary>The oblique angle: read in radians, set in degrees.</summary>
    public float ObliqueAngle
    {
        get => oblique_angle;
        set
        {
            oblique_angle = value * DegreesToRadians;
            sinA = MathF.Sin(oblique_angle / 2);
            cosA = MathF.Cos(oblique_angle / 2);
            oblique_mat4 = ObliqueMatrix(sinA, cosA);
        }
    }

    /// <summary>Shows (or hides) a marker of size (radius, radius, 1) at <paramref name="position"/>.</summary>
    public void EnableDrawMouseWorldPos(bool enable, Vector3 position, float radius)
    {
        DrawMouseWorldPos = enable;
        MouseWorldPos = enable ? position : Vector3.Zero;
        MouseRadius = new Vector3(radius, radius, 1);
    }

    protected override void OnDrawGizmos(DrawList frame)
    {
        var color = Gizmos.Color;
        Gizmos.Color = LineColor;
        if (Oblique)
            DrawObliqueGrid();
        else
            DrawSquareGrid();
        if (Covers is { Length: > 0 } covers)
            DrawCover(covers);
        if (DrawMouseWorldPos)
        {
            Gizmos.Color = PointColor;
            Gizmos.DrawCube(MouseWorldPos, MouseRadius);
        }
        Gizmos.Color = color;
    }

    private void DrawSquareGrid()
    {
        float u = Unit, hw = u * Width * 0.5f, hh = u * Height * 0.5f;
        for (var c = 0; c <= Width; c++)
            DrawLocalLine(new Vector3(u * c - hw, 0, -hh), new Vector3(u * c - hw, 0, hh));
        for (var r = 0; r <= Height; r++)
            DrawLocalLine(new Vector3(-hw, 0, u * r - hh), new Vector3(hw, 0, u * r - hh));
    }

    /// <summary>Grid point (i across, j deep) sits at (cosA·(i − j), 0, sinA·(i + j)).</summary>
    private void DrawObliqueGrid()
    {
        float u = Unit, hw = u * Width * 0.5f, hh = u * Height * 0.5f;
        for (var c = 0; c <= Width; c++)
        {
            var i = u * c - hw;
            DrawLocalLine(ObliquePoint(i, -hh), ObliquePoint(i, hh));
        }
        for (var r = 0; r <= Height; r++)
        {
            var j = u * r - hh;
            DrawLocalLine(ObliquePoint(-hw, j), ObliquePoint(hw, j));
        }
    }

    private Vector3 ObliquePoint(float i, float j) => new(cosA * (i - j), 0, sinA * (i + j));

    private void DrawLocalLine(Vector3 from, Vector3 to)
    {
        pos0 = Transform.TransformPoint(from);
        pos1 = Transform.TransformPoint(to);
        Gizmos.DrawLine(pos0, pos1);
    }

    /// <summary>A box between the two corners in the x–y plane, not moved by the object; skewed by the oblique matrix on an oblique grid.</summary>
    private void DrawCover(Vector2[] covers)
    {
        if (covers.Length < 2)
        {
            WarnShortCovers(covers);
            return;
        }
        Vector2 a = covers[0], b = covers[1];
        var centre = (a + b) / 2;
        var size = b - a;
        Gizmos.Color = CoverColor;
        var matrix = Gizmos.Matrix;
        if (Oblique)
            Gizmos.Matrix = oblique_mat4;
        Gizmos.DrawCube(new Vector3(centre.X, centre.Y, 0), new Vector3(size.X, size.Y, 1));
        Gizmos.Matrix = matrix;
    }

    /// <summary>Once per array given, not every frame.</summary>
    private void WarnShortCovers(Vector2[] covers)
    {
        if (ReferenceEquals(_warnedCovers, covers))
            return;
        _warnedCovers = covers;
        EngineLog.Warning("EditorDrawLine on '" + Name + "': Covers holds " + covers.Length + " corner; the cover needs two (entries 0 and 1), so it is not drawn. Add the second corner.");
    }

    /// <summary>Maps (x, y) to (cosA·(x − y), sinA·(x + y)); points are row vectors, so the block is the transpose of the column form.</summary>
    private static Matrix4x4 ObliqueMatrix(float sinA, float cosA)
    {
        var m = Matrix4x4.Identity;
        m.M11 = cosA;
        m.M12 = sinA;
        m.M21 = -cosA;
        m.M22 = sinA;
        return m;
    }
}
