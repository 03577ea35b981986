/*
 * Checks the gizmos an EditorDrawLine grid emits: its lines, its cover box and its mouse marker.
 * Each test adds a grid to a GizmoFrames world, sets its properties, draws one or more frames and
 * compares the recorded lines and cubes with values worked out by hand. Grid lines follow the
 * object's transform, whereas the cover stays where its corners put it. The oblique form adds a
 * skew that is built from half of the set angle.
 */
using System.Numerics;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Editor;

public sealed class EditorDrawLineTests : IDisposable
{
    /// <summary>
    /// Sine and cosine of 22.5 degrees, half of the 45 degrees the oblique tests set.
    /// </summary>
    private const float SinA = 0.38268343f, CosA = 0.9238795f;

    private readonly GizmoFrames _frames = new();

    public void Dispose() => _frames.Dispose();

    private EditorDrawLine Grid(int width, int height, bool oblique = false)
    {
        var grid = _frames.Add<EditorDrawLine>("grid");
        grid.Width = width;
        grid.Height = height;
        grid.Oblique = oblique;
        return grid;
    }

    /// <summary>
    /// Compares in order and by direction within a small tolerance, so a line with its ends swapped
    /// fails.
    /// </summary>
    private static void SameLines((Vector3 From, Vector3 To)[] expected, ReadOnlySpan<GizmoLine> lines)
    {
        Assert.Equal(expected.Length, lines.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            if (Vector3.Distance(expected[i].From, lines[i].From) > 1e-4f || Vector3.Distance(expected[i].To, lines[i].To) > 1e-4f)
                Assert.Fail("Line " + i + ": expected " + expected[i] + " but found (" + lines[i].From + ", " + lines[i].To + ").");
        }
    }

    /// <summary>
    /// Draws a line without setting a colour, so the recorded line shows which colour the grid left
    /// behind.
    /// </summary>
    private sealed class LineAfter : Behaviour
    {
        protected override void OnDrawGizmos(DrawList frame) => Gizmos.DrawLine(Vector3.Zero, Vector3.UnitY);
    }

    [Fact]
    public void A_2_by_1_square_grid_draws_three_lines_along_z_and_two_along_x_and_restores_the_colour()
    {
        Grid(2, 1);
        _frames.Add<LineAfter>("after");

        var record = _frames.Draw();

        // The grid is centred on the origin: width 2 puts lines at x = -1, 0 and 1, and height 1
        // puts them at z = -0.5 and 0.5.
        SameLines(
            [
                (new(-1, 0, -0.5f), new(-1, 0, 0.5f)), (new(0, 0, -0.5f), new(0, 0, 0.5f)), (new(1, 0, -0.5f), new(1, 0, 0.5f)),
                (new(-1, 0, -0.5f), new(1, 0, -0.5f)), (new(-1, 0, 0.5f), new(1, 0, 0.5f)),
            ],
            record.Lines[..5]);
        Assert.All(record.Lines[..5].ToArray(), l => Assert.Equal(EditorDrawLine.LineColor, l.Color));
        Assert.Equal(Color.White, record.Lines[5].Color);
        Assert.Equal(0, record.Cubes.Length);
    }

    [Fact]
    public void Grid_lines_go_through_the_objects_transform()
    {
        var grid = Grid(1, 1);
        // A unit of 2 makes the single cell two wide, so its edges lie at -1 and 1 instead of -0.5
        // and 0.5.
        grid.Unit = 2;
        grid.Transform.Position = new Vector3(10, 1, 0);
        grid.Transform.EulerAngles = new Vector3(0, 90, 0); // local z turns onto world x

        var record = _frames.Draw();

        Assert.Equal(4, record.Lines.Length);
        // The first line along local z at x = -1 runs from z = -1 to 1: after the turn, along world x at z = 1.
        SameLines([(new(9, 1, 1), new(11, 1, 1))], record.Lines[..1]);
    }

    [Fact]
    public void Setting_the_oblique_angle_to_45_degrees_stores_radians_and_the_half_angle_sine_and_cosine()
    {
        var grid = Grid(1, 1);
        grid.ObliqueAngle = 45;
        // The property is set in degrees but read back in radians, so a value that was read must
        // not be assigned again unconverted.
        Assert.Equal(0.7853982f, grid.ObliqueAngle, 6);
        Assert.Equal(SinA, grid.sinA, 5);
        Assert.Equal(CosA, grid.cosA, 5);
        // The matrix maps (x, y) to (cosA·(x − y), sinA·(x + y)); for (2, 1) that is 1 times cosA
        // and 3 times sinA.
        var mapped = Vector3.Transform(new Vector3(2, 1, 0), grid.oblique_mat4);
        Assert.Equal(new Vector3(CosA * 1, SinA * 3, 0), mapped);
    }

    [Fact]
    public void A_1_by_1_oblique_grid_is_the_diamond_of_its_four_grid_points()
    {
        Grid(1, 1, oblique: true).ObliqueAngle = 45;

        var record = _frames.Draw();

        // Grid points (i, j) at (cosA·(i − j), 0, sinA·(i + j)), i and j at ±0.5.
        Vector3 back = new(0, 0, -SinA), right = new(CosA, 0, 0), left = new(-CosA, 0, 0), front = new(0, 0, SinA);
        // The two lines of constant i come first, then the two of constant j. For i = -0.5, j runs
        // from -0.5 (back) to 0.5 (left).
        SameLines([(back, left), (right, front), (back, right), (left, front)], record.Lines);
    }

    [Fact]
    public void The_default_oblique_grid_uses_the_default_half_angle_and_so_does_its_cover()
    {
        // The angle is left unset here, so the figures 0.383 and 0.924 below are the component's
        // own starting values.
        var grid = Grid(2, 2, oblique: true);
        grid.Covers = [new Vector2(0, 0), new Vector2(1, 1)];

        var record = _frames.Draw();

        // Column c = 0: i = -1 from j = -1 to 1.
        SameLines([(new(0, 0, -2 * 0.383f), new(-2 * 0.924f, 0, 0))], record.Lines[..1]);
        Span<Vector3> corners = stackalloc Vector3[8];
        Assert.Single(record.Cubes.ToArray()).Corners(corners);
        // The cover's corner (1, 1) maps to (cosA·0, sinA·2).
        Assert.Equal(0, corners[7].X, 5);
        Assert.Equal(2 * 0.383f, corners[7].Y, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cover_is_a_box_between_its_two_corners_in_the_x_y_plane_not_moved_by_the_object(bool oblique)
    {
        var grid = Grid(1, 1, oblique);
        grid.ObliqueAngle = 45;
        grid.Transform.Position = new Vector3(50, 50, 50);
        grid.Covers = [new Vector2(1, 2), new Vector2(3, 6)];

        var cube = Assert.Single(_frames.Draw().Cubes.ToArray());

        // The centre is the midpoint of (1, 2) and (3, 6), and the size is their difference with a
        // depth of 1. The object's position of 50 on each axis appears in neither.
        Assert.Equal(new Vector3(2, 4, 0), cube.Center);
        Assert.Equal(new Vector3(2, 4, 1), cube.Size);
        Assert.Equal(EditorDrawLine.CoverColor, cube.Color);
        // Centre and size stay unskewed in both cases; the oblique mapping travels separately in
        // the cube's matrix.
        Assert.Equal(oblique ? grid.oblique_mat4 : Matrix4x4.Identity, cube.Matrix);
    }

    [Fact]
    public void A_cover_with_one_corner_is_not_drawn_and_warns_once()
    {
        var grid = Grid(2, 1);
        grid.Covers = [new Vector2(1, 1)];

        // Three frames are drawn so that a warning repeated per frame would break the Single check
        // below.
        var record = _frames.Draw(frames: 3);

        Assert.Equal(0, record.Cubes.Length);
        Assert.Equal(5, record.Lines.Length);
        var warning = Assert.Single(_frames.Host.Log.Lines(LogLevel.Warning));
        Assert.Equal("EditorDrawLine on 'grid': Covers holds 1 corner; the cover needs two (entries 0 and 1), so it is not drawn. Add the second corner.", warning);
    }

    [Fact]
    public void The_mouse_marker_is_a_box_of_the_radius_at_the_position_until_disabled()
    {
        var grid = Grid(1, 1);
        grid.EnableDrawMouseWorldPos(true, new Vector3(1, 2, 3), 0.5f);

        var cube = Assert.Single(_frames.Draw().Cubes.ToArray());
        // The radius is used as the full width and height of the box, not as half of them, and the
        // depth is 1.
        Assert.Equal(new GizmoCube(new Vector3(1, 2, 3), new Vector3(0.5f, 0.5f, 1), Matrix4x4.Identity, EditorDrawLine.PointColor), cube);

        // The flag alone decides: position and radius are passed again, yet no marker is drawn.
        grid.EnableDrawMouseWorldPos(false, new Vector3(1, 2, 3), 0.5f);
        Assert.Equal(0, _frames.Draw().Cubes.Length);
    }
}
