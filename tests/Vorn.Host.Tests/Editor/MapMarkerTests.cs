/*
 * Checks the demo's story map and the marker components a template can carry. One theory finds the
 * prefab on disk, instantiates it with markers kept or not, draws two frames and sorts the
 * recorded gizmos by colour into grid, slot and barrier box. The other parses small hand-written
 * templates that each break one rule, and reads the exception's message. Both need the marker
 * components registered, which the static constructor sees to before a test runs.
 */
using System.Numerics;
using EditorSupport;
using Vorn.Engine;
using Vorn.Host.Editor;
using Xunit;

namespace Vorn.Host.Tests.Editor;

/// <summary>The demo's story map template carries its grid, the well's slot and the pass's trigger box.</summary>
public sealed class MapMarkerTests
{
    // The host registers its template components when its assembly initializes.
    static MapMarkerTests() => System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Vorn.Host.Editor.EditorMarkers).Module.ModuleHandle);

    /// <summary>
    /// Climbs from the test's output folder towards the drive root and takes the first folder that
    /// holds the prefab, so the test does not depend on the build's output depth. With no match it
    /// throws, so a missing sample fails the test instead of skipping it.
    /// </summary>
    private static ObjectTemplate DemoMap()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "samples", "demo", "Assets", "Res", "StoryMap", "storymap.prefab");
            if (File.Exists(file))
                return ObjectTemplate.Parse("storymap", File.ReadAllBytes(file));
        }
        throw new FileNotFoundException("No samples/demo/Assets/Res/StoryMap/storymap.prefab above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Min and Max throw on an empty sequence, so callers assert the number of lines first.
    /// </summary>
    private static (float MinX, float MaxX, float MinY, float MaxY, float MaxAbsZ) Extent(IEnumerable<GizmoLine> lines)
    {
        var points = lines.SelectMany(l => new[] { l.From, l.To }).ToArray();
        return (points.Min(p => p.X), points.Max(p => p.X), points.Min(p => p.Y), points.Max(p => p.Y), points.Max(p => MathF.Abs(p.Z)));
    }

    /// <summary>
    /// Three decimals absorb floating-point noise, so the tuples can be compared with plain
    /// equality.
    /// </summary>
    private static (float, float, float, float, float) Rounded((float A, float B, float C, float D, float E) e) =>
        (MathF.Round(e.A, 3), MathF.Round(e.B, 3), MathF.Round(e.C, 3), MathF.Round(e.D, 3), MathF.Round(e.E, 3));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_map_draws_its_grid_and_slot_and_keeps_the_barrier_box_only_when_markers_are_kept(bool kept)
    {
        using var frames = new GizmoFrames();
        // Must come before Instantiate: a marker added while markers are not kept is already
        // disabled and will be destroyed.
        EditorMarkers.Keep(frames.World, kept);

        var root = DemoMap().Instantiate();
        var record = frames.Draw(2);

        // 33 lines across and 19 along, 2 units apart, over the ground in the map's plane.
        var grid = record.Lines.ToArray().Where(l => l.Color == EditorDrawLine.LineColor).ToArray();
        Assert.Equal(33 + 19, grid.Length);
        // 33 lines leave 32 gaps of 2 units, the 64 units from -32 to 32; 19 lines leave 18 gaps,
        // the 36 units from -16 to 20.
        Assert.Equal((-32f, 32f, -16f, 20f, 0f), Rounded(Extent(grid)));
        var slot = Assert.Single(record.Circles.ToArray());
        Assert.Equal((new Vector3(11, 0, 0), SlotGizmo.Radius, SlotGizmo.SlotColor), (slot.Center, slot.Radius, slot.Color));

        var barrier = record.Lines.ToArray().Where(l => l.Color == GizmosVisualization.VolumetricColor).ToArray();
        var marker = root.Transform.Find("Border")!.GameObject.GetComponent<BarrierTriggerGizmos>();
        if (kept)
        {
            Assert.True(marker!.IsActiveAndEnabled);
            Assert.Equal(12, barrier.Length);
            // These bounds are those of a box 8 wide, 20 high and 1 deep, centred on the origin.
            Assert.Equal((-4f, 4f, -10f, 10f, 0.5f), Rounded(Extent(barrier)));
        }
        else
        {
            Assert.Empty(barrier);
            Assert.Null(marker);
        }
    }

    [Theory]
    [InlineData("{ \"type\": \"EditorDrawLine\", \"width\": 0 }", "width 0 must be a whole number of cells from 1 to 1000")]
    [InlineData("{ \"type\": \"EditorDrawLine\", \"height\": 2.5 }", "height 2.5 must be a whole number of cells")]
    [InlineData("{ \"type\": \"EditorDrawLine\", \"unit\": 0 }", "unit 0 must be above 0")]
    [InlineData("{ \"type\": \"EditorDrawLine\", \"oblique\": true }", "unknown key \"oblique\"")]
    [InlineData("{ \"type\": \"SlotGizmo\", \"up\": [0, 0, 0] }", "up must be a finite axis of non-zero length")]
    [InlineData("{ \"type\": \"BarrierTriggerGizmos\", \"size\": [1, -1, 1] }", "must be finite and not negative")]
    public void A_bad_marker_refuses_the_template_naming_the_place(string component, string message)
    {
        // A single component on a root named "Map" fixes the place that the message has to name.
        var json = "{ \"version\": 1, \"root\": { \"name\": \"Map\", \"components\": [" + component + "] } }";

        var error = Assert.Throws<InvalidDataException>(() => ObjectTemplate.Parse("map", System.Text.Encoding.UTF8.GetBytes(json)));

        Assert.Contains("root \"Map\" component 0", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
