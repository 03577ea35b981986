/*
 * Checks gizmo drawing from the call in a behaviour to the pixels on the screen. A Drawer runs a
 * test's action in the gizmo pass; the static Engine.Gizmos calls made there fill a record in
 * world space, and the frame's GizmoCommand projects that record through a camera into window
 * segments and triangles. Tests switch on the world's DrawGizmos, step the shared host and read
 * the command from the last frame. Drawing is off by default, and calls made outside the pass are
 * dropped.
 */
using System.Numerics;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests.Gizmos;

public sealed class GizmoTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// host, which Dispose closes afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Needs at least one stepped frame. It returns null when the frame has no gizmo command and
    /// throws if there is more than one.
    /// </summary>
    private GizmoCommand? LastGizmos() => _host.Backend.Display.LastFrame!.Commands.OfType<GizmoCommand>().SingleOrDefault();

    /// <summary>Draws what its action draws in every gizmo pass.</summary>
    private sealed class Drawer : Behaviour
    {
        /// <summary>
        /// Starts as an action that does nothing, since the component exists before a test's action
        /// can be assigned to it.
        /// </summary>
        public Action Draw = () => { };

        protected override void OnDrawGizmos(DrawList frame) => Draw();
    }

    private Drawer NewDrawer(Action draw)
    {
        var drawer = new GameObject("Drawer").AddComponent<Drawer>();
        drawer.Draw = draw;
        return drawer;
    }

    private static Camera NewCamera(bool main = true)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.IsMain = main;
        return camera;
    }

    [Fact]
    public void RecordsWhatIsDrawnWithTheColourAndMatrixSetBeforeAndStartsEachPassAfresh()
    {
        // The world does not draw gizmos until this is set, so each test that expects them sets it
        // before stepping.
        _host.World.DrawGizmos = true;
        var frames = 0;
        NewDrawer(() =>
        {
            frames++;
            // The qualified name is needed because plain "Gizmos" means this test namespace here.
            // Each pass ends with green and a moved matrix, so from the second pass on these
            // checks show the reset. If one fails, the lines below are not drawn and the record
            // compared later lacks them.
            Assert.Equal(Color.White, Engine.Gizmos.Color);
            Assert.Equal(Matrix4x4.Identity, Engine.Gizmos.Matrix);
            Engine.Gizmos.Color = Color.Red;
            Engine.Gizmos.DrawLine(Vector3.Zero, Vector3.UnitX);
            Engine.Gizmos.Matrix = Matrix4x4.CreateTranslation(0, 0, 5);
            Engine.Gizmos.Color = Color.Green;
            Engine.Gizmos.DrawLine(Vector3.Zero, Vector3.UnitX);
            Engine.Gizmos.DrawCube(Vector3.One, new Vector3(2, 1, 1));
        });
        _host.Step(3);

        Assert.Equal(3, frames);
        var record = LastGizmos()!.Record;
        // The matrix is applied while recording: the second line is stored already moved by 5
        // along z, and the first keeps the colour and matrix that held when it was drawn.
        Assert.Equal([new GizmoLine(Vector3.Zero, Vector3.UnitX, Color.Red), new GizmoLine(new Vector3(0, 0, 5), new Vector3(1, 0, 5), Color.Green)], record.Lines.ToArray());
        var cube = Assert.Single(record.Cubes.ToArray());
        Span<Vector3> corners = stackalloc Vector3[8];
        cube.Corners(corners);
        // Centre (1, 1, 1) with size (2, 1, 1) spans 0 to 2, 0.5 to 1.5 and 0.5 to 1.5; the matrix
        // then adds 5 to z. Corner 0 is the lowest in all three axes and corner 7 the highest.
        Approx.Equal(new Vector3(0, 0.5f, 5.5f), corners[0]);
        Approx.Equal(new Vector3(2, 1.5f, 6.5f), corners[7]);
        Assert.False(record.IsOpen);
    }

    [Fact]
    public void NothingIsDrawnWhileGizmosAreOffOrOutsideThePass()
    {
        var drawn = 0;
        NewDrawer(() => drawn++);
        _host.Step(2);
        Assert.Equal(0, drawn);
        Assert.Null(LastGizmos());

        // No pass is running here, so the line must not turn up in the record of the next frame.
        Engine.Gizmos.DrawLine(Vector3.Zero, Vector3.One);
        _host.World.DrawGizmos = true;
        _host.Step();
        Assert.Equal(1, drawn);
        Assert.Equal(0, LastGizmos()!.Record.Lines.Length);
    }

    [Fact]
    public void AWireCubeIsItsTwelveEdges()
    {
        _host.World.DrawGizmos = true;
        NewDrawer(() => Engine.Gizmos.DrawWireCube(new Vector3(1, 0, 0), new Vector3(2, 2, 2)));
        _host.Step(2);
        var lines = LastGizmos()!.Record.Lines.ToArray();
        Assert.Equal(12, lines.Length);
        Assert.All(lines, l => Assert.Equal(2f, Vector3.Distance(l.From, l.To), 4));
        // Twelve different midpoints show that the lines are twelve different edges; the length
        // check alone would also accept one edge drawn twelve times.
        Assert.Equal(12, lines.Select(l => (l.From + l.To) / 2).Distinct().Count());
    }

    [Fact]
    public void CirclePointsLieOnTheCircleAcrossTheNormal()
    {
        // The normal has length 2 on purpose: it gives only the direction, so the radius must stay
        // 0.1 and not be scaled. All points keep the centre's z of 3, as the circle lies across
        // the z axis.
        var circle = new GizmoCircle(new Vector3(1, 2, 3), new Vector3(0, 0, 2), 0.1f, Matrix4x4.Identity, Color.Green);
        Span<Vector3> points = stackalloc Vector3[GizmoCircle.Segments];
        circle.Points(points);
        foreach (var p in points)
        {
            Assert.Equal(0.1f, Vector3.Distance(p, circle.Center), 4);
            Assert.Equal(3f, p.Z, 4);
        }
    }

    [Fact]
    public void ProjectsThroughTheMainCameraIntoWindowPixels()
    {
        // Created first and far off to the side, so a projection that took just any camera would
        // miss the expected pixels.
        NewCamera(main: false).Transform.Position = new Vector3(100, 0, 0);
        NewCamera(); // at the origin, looking along +z; the screen is 1280 × 720
        _host.World.DrawGizmos = true;
        NewDrawer(() =>
        {
            // 5.7735 is 10 × tan 30°, the upper edge of a 60° view at depth 10. The line therefore
            // runs from the window's centre (640, 360) to its top, where y is 0.
            Engine.Gizmos.DrawLine(new Vector3(0, 0, 10), new Vector3(0, 5.7735026f, 10));
            Engine.Gizmos.DrawCircle(new Vector3(0, 0, 10), Vector3.UnitZ, 1);
            Engine.Gizmos.DrawCube(new Vector3(0, 0, 10), Vector3.One);
        });
        _host.Step(2);

        var gizmos = LastGizmos()!;
        var segment = gizmos.Segments[0];
        Assert.Equal(new Vector2(640, 360), segment.From);
        Assert.Equal(640, segment.To.X, 2);
        Assert.Equal(0, segment.To.Y, 2);
        // One segment for the line and one for each part of the circle. The cube adds none; its 6
        // faces give 2 triangles each.
        Assert.Equal(1 + GizmoCircle.Segments, gizmos.Segments.Length);
        Assert.Equal(12, gizmos.Triangles.Length);
    }

    [Theory]
    [InlineData(false, false, 640f)] // the main camera at the origin
    [InlineData(true, false, 578f)]  // the camera that draws gizmos, 1 unit to the right (of 10.26 units half width at depth 10), ahead of the main one
    [InlineData(true, true, 640f)]   // that camera switched off: the main one again
    public void A_camera_that_draws_gizmos_projects_them_ahead_of_the_main_camera(bool drawsGizmos, bool disabled, float expectedX)
    {
        var side = NewCamera(main: false);
        side.Transform.Position = new Vector3(1, 0, 0);
        side.DrawsGizmos = drawsGizmos;
        side.Enabled = !disabled;
        NewCamera();
        _host.World.DrawGizmos = true;
        NewDrawer(() => Engine.Gizmos.DrawLine(new Vector3(0, 0, 10), new Vector3(0, 1, 10)));
        _host.Step(2);

        // Compared to the whole pixel: 1 unit of 10.26 is 62.4 of the 640 pixels in half the
        // window, and 640 - 62.4 rounds to 578.
        Assert.Equal(expectedX, LastGizmos()!.Segments[0].From.X, 0);
    }

    /// <summary>
    /// A perspective view divides by depth, so a point level with the camera has no finite pixel.
    /// The first two cases cross that depth in both directions, as either end may be the one to
    /// cut.
    /// </summary>
    [Theory]
    [InlineData(-5f, 10f, true, 0f)]   // from behind the camera: cut at the near plane
    [InlineData(10f, -5f, true, 0f)]
    [InlineData(-5f, -1f, false, 0f)]  // wholly behind: nothing
    [InlineData(5f, 10f, true, 5f)]
    public void LinesAreCutAtTheNearPlane(float fromZ, float toZ, bool drawn, float expectedFarDepth)
    {
        var camera = NewCamera();
        _host.World.DrawGizmos = true;
        NewDrawer(() => Engine.Gizmos.DrawLine(new Vector3(1, 0, fromZ), new Vector3(1, 0, toZ)));
        _host.Step(2);

        var segments = LastGizmos()!.Segments.ToArray();
        Assert.Equal(drawn, segments.Length == 1);
        if (!drawn)
            return;
        // Both ends are finite pixels on the line y = 360, the cut end where x = 1 meets the near plane.
        foreach (var end in new[] { segments[0].From, segments[0].To })
        {
            Assert.True(float.IsFinite(end.X), "The end " + end + " is not finite.");
            Assert.Equal(360, end.Y, 2);
        }
        // A depth of 0 means the case has no position to check. Otherwise it is the depth of the
        // line's From end: (1, 0, 5) is compared with what the camera itself computes for that
        // point, about x = 764.7.
        if (expectedFarDepth > 0)
            Assert.Equal(camera.ScreenToWindowPoint(camera.WorldToScreenPoint(new Vector3(1, 0, expectedFarDepth))).X, segments[0].From.X, 2);
    }

    [Fact]
    public void WithoutACameraTheRecordStaysAndNothingIsProjected()
    {
        _host.World.DrawGizmos = true;
        NewDrawer(() => Engine.Gizmos.DrawLine(Vector3.Zero, Vector3.One));
        _host.Step(2);
        var gizmos = LastGizmos()!;
        // Recording needs no camera, only projecting does. The line is therefore kept in world
        // space while the list of segments stays empty.
        Assert.Null(gizmos.Camera);
        Assert.Equal(1, gizmos.Record.Lines.Length);
        Assert.Equal(0, gizmos.Segments.Length);
    }

    [Fact]
    public void TheToggleKeyTurnsGizmosOnAndOff()
    {
        GizmoToggle.Install(_host.World);
        _host.Step();
        foreach (var expected in new[] { true, false })
        {
            _host.Backend.Input.Queue(i => i.SetKey(Key.F1, true));
            _host.Step();
            Assert.Equal(expected, _host.World.DrawGizmos);
            // The key has to come up before it can count as pressed again. The check after this
            // frame shows that neither the release nor a frame without a press changes the
            // setting.
            _host.Backend.Input.Queue(i => i.SetKey(Key.F1, false));
            _host.Step();
            Assert.Equal(expected, _host.World.DrawGizmos);
        }
    }
}
