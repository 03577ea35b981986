using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.Host.Editor;
using Color = Vorn.Engine.Color;

namespace Vorn.Window.Tests.Editor;

[Collection(WindowCollection.Name)]
public sealed class GizmoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-gizmos-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A pixel within one of (x, y) passes: one-pixel lines land on either side of a half pixel.</summary>
    private static void AssertPixel(Png shot, int x, int y, Func<(byte R, byte G, byte B, byte A), bool> test, string what)
    {
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                if (test(shot[x + dx, y + dy]))
                    return;
            }
        }
        Assert.Fail("pixel (" + x + ", " + y + ") is " + shot[x, y] + ", expected " + what);
    }

    [Fact]
    public void The_grid_its_cover_and_the_markers_draw_in_world_space_through_the_main_camera_while_gizmos_are_on()
    {
        WindowCollection.RequireDisplay();
        using var backend = new RaylibBackend(new RaylibWindowOptions { Width = 640, Height = 360, TargetFps = 0, Resizable = false, Title = "Vorn gizmo test", FontCacheDirectory = Path.Combine(_dir, "font-cache") });
        using var world = new World(backend, new ManualClock());
        world.DrawGizmos = true;
        EditorMarkers.Keep(world);

        // Looking straight down: world x to the right, world z up the screen, 100 pixels per unit.
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Orthographic = true;
        camera.OrthographicSize = 1.8f;
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 10, 0);
        camera.Transform.EulerAngles = new Vector3(90, 0, 0);

        var grid = new GameObject("grid").AddComponent<EditorDrawLine>();
        (grid.Width, grid.Height) = (4, 2);
        grid.Covers = [new Vector2(-2, -1), new Vector2(0, 1)];
        grid.EnableDrawMouseWorldPos(true, new Vector3(1.5f, 0, 0), 0.4f);
        var slot = new GameObject("slot").AddComponent<SlotGizmo>();
        slot.Transform.Position = new Vector3(2.5f, 0, 1.2f);
        slot.up = Vector3.UnitY;
        var barrier = new GameObject("barrier").AddComponent<EditorSupport.BarrierTriggerGizmos>();
        barrier.Size = new Vector3(0.6f, 0.6f, 0.6f);
        barrier.Transform.Position = new Vector3(-2.6f, 0, 1.2f);

        world.RunFrame();
        world.RunFrame();
        var path = Path.Combine(_dir, "editor-grid.png");
        Assert.True(backend.Display.SaveScreenshot(path));
        var shot = Png.Load(path);

        static bool Yellowish((byte R, byte G, byte B, byte A) p) => p.R > 40 && Math.Abs(p.R - p.G) < 12 && p.B < 10;
        static bool Black((byte R, byte G, byte B, byte A) p) => p.R < 8 && p.G < 8 && p.B < 8;
        // The line x = -1 runs down the screen at column 220 from row 80 to 280; x = 1 at column 420.
        AssertPixel(shot, 220, 100, Yellowish, "a grid line");
        AssertPixel(shot, 420, 260, Yellowish, "a grid line");
        AssertPixel(shot, 270, 100, Black, "the background between lines");
        AssertPixel(shot, 320, 320, Black, "the background below the grid");
        // The cover spans x -2..0 and, a box one deep, z -0.5..0.5: columns 120..320, rows 130..230.
        AssertPixel(shot, 170, 155, Yellowish, "the cover's fill");
        // The mouse marker, red, 0.4 across around (1.5, 0): columns 450..490.
        AssertPixel(shot, 470, 150, p => p.R > 40 && p.G < 10, "the red mouse marker");
        // The slot's green circle of radius 0.1 around (2.5, 1.2): the centre at pixel (570, 60), 10 pixels round.
        AssertPixel(shot, 580, 60, p => p.G > 200 && p.R < 10, "the slot's green circle");
        // The barrier marker's box edges, 0.6 across around (-2.6, 1.2): columns 30..90.
        AssertPixel(shot, 30, 60, p => p.B > 60 && p.G > 60, "the barrier marker's edge");

        world.DrawGizmos = false;
        world.RunFrame();
        Assert.True(backend.Display.SaveScreenshot(path));
        AssertPixel(Png.Load(path), 220, 100, Black, "nothing once gizmos are off");
    }
}
