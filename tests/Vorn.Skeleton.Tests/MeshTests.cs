/*
 * Checks the vertices, colours, indices and batches that SkeletonRenderer.Build writes into a
 * SkeletonMesh. Posed makes the skeleton from JSON member text and computes its world transforms,
 * which must happen before Build because positions come out in world space. A test then changes
 * tint, skew, material overrides or attachments, builds, and compares the mesh with numbers worked
 * out by hand. Two tests build twice into one mesh to show what a later build keeps and what it
 * replaces.
 */
using System.Numerics;

namespace Vorn.Skeleton.Tests;

public class MeshTests
{
    // One region, 20 × 40, 5 along a bone that stands at (100, 50) turned 90°.
    private const string OneRegion = """
        "bones": [ { "name": "root", "x": 100, "y": 50, "rotation": 90 } ],
        "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
        "skin": { "body": { "body": { "type": "region", "x": 5, "width": 20, "height": 40 } } }
        """;

    // Three slots drawing from pages 0, 1 and 0 again, with colours to multiply.
    private const string ThreeSlots = """
        "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10 } ],
        "slots": [
          { "name": "back", "bone": "root", "color": [1, 0.5, 1, 1], "attachment": "body" },
          { "name": "middle", "bone": "arm", "attachment": "gem" },
          { "name": "front", "bone": "arm", "attachment": "cape" },
          { "name": "hidden", "bone": "root", "color": [1, 1, 1, 0], "attachment": "body" },
          { "name": "empty", "bone": "root" }
        ],
        "skin": {
          "back": { "body": { "type": "region", "color": [1, 1, 0.5, 0.5] } },
          "middle": { "gem": { "type": "region" } },
          "front": { "cape": { "type": "mesh", "region": "cloth", "vertices": [0, 0, 10, 0, 0, 10], "uvs": [0, 1, 1, 1, 0, 0], "triangles": [0, 1, 2] } },
          "hidden": { "body": { "type": "region" } }
        }
        """;

    /// <summary>
    /// The 90° turn gives wrong results if the rotation's sign or the order of rotate and move is
    /// mixed up.
    /// </summary>
    [Fact]
    public void A_region_gives_its_four_corners_in_world_space_and_its_region_uvs()
    {
        var (skeleton, renderer, mesh) = Posed(OneRegion);

        renderer.Build(skeleton, mesh);

        // Corners in the bone's space: (-5, -20), (15, -20), (15, 20), (-5, 20); the bone maps (x, y) to (100 - y, 50 + x).
        AssertPoints([new(120, 45), new(120, 65), new(80, 65), new(80, 45)], mesh.Positions.Span);
        // The body region covers 32 × 64 of a 128 × 128 page, so u ends at 32 / 128 = 0.25 and v
        // at 64 / 128 = 0.5. The lower corners come first and take the larger v, since v grows
        // downwards in the image.
        Assert.Equal([new(0, 0.5f), new(0.25f, 0.5f), new(0.25f, 0), new(0, 0)], mesh.Uvs.ToArray());
        // Two triangles share the diagonal from corner 0 to corner 2.
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Indices.ToArray());
        var batch = Assert.Single(mesh.Batches.ToArray());
        // With no material set on the page and no override, the batch's material is the page's
        // image name.
        Assert.Equal((0, "hero.png", 0, 4, 0, 6), (batch.Page.Index, batch.Material, batch.VertexStart, batch.VertexCount, batch.IndexStart, batch.IndexCount));
    }

    [Fact]
    public void Attachments_come_in_draw_order_tinted_and_batched_by_page()
    {
        var (skeleton, renderer, mesh) = Posed(ThreeSlots);
        // The skeleton's colour is a third factor, on top of the slot's and the attachment's.
        skeleton.Color = new Rgba(0.5f, 1, 1, 1);

        renderer.Build(skeleton, mesh);

        // back (page 0), middle (page 1), front (page 0): three runs, not regrouped; hidden and empty draw nothing.
        Assert.Equal([(0, 0, 4, 0, 6), (1, 4, 4, 6, 6), (0, 8, 3, 12, 3)],
            mesh.Batches.ToArray().Select(b => (b.Page.Index, b.VertexStart, b.VertexCount, b.IndexStart, b.IndexCount)));
        // Indices count from their batch's VertexStart, not from the start of the mesh, so they
        // begin at 0 again in each run. The last triangle's 0, 1, 2 therefore mean vertices 8, 9
        // and 10.
        Assert.Equal([0, 1, 2, 2, 3, 0, 0, 1, 2, 2, 3, 0, 0, 1, 2], mesh.Indices.ToArray());
        var colors = mesh.Colors.ToArray();
        // Slot (1, 0.5, 1, 1) times attachment (1, 1, 0.5, 0.5) times skeleton (0.5, 1, 1, 1)
        // gives 0.5 in all four channels.
        Assert.All(colors[..4], c => Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 0.5f), c));
        // The other two attachments have white slots and no colour of their own, so the skeleton's
        // tint is left alone.
        Assert.All(colors[4..], c => Assert.Equal(new Rgba(0.5f, 1, 1, 1), c));
        // The mesh: its vertices along the arm (at x 10), its uvs inside the cloth region (u 0.25..0.75, v 0..0.5).
        AssertPoints([new(10, 0), new(20, 0), new(10, 10)], mesh.Positions.Span[8..]);
        // Mesh uvs are fractions of the region, not of the page: u = 1 lands at 0.25 + 1 × 0.5 =
        // 0.75, and v = 1 at 0.5.
        Assert.Equal([new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.25f, 0)], mesh.Uvs.Span[8..].ToArray());
    }

    [Fact]
    public void The_skew_direction_shears_every_vertex()
    {
        var (skeleton, renderer, mesh) = Posed(OneRegion);
        // The two factors differ so that swapping them would show.
        renderer.SkewX = 0.5f;
        renderer.SkewY = 0.25f;

        // Both sums use the unskewed point: (120, 45) gives x = 120 + 22.5 = 142.5 and y = 45 + 30
        // = 75. Feeding the skewed x into y would give 80.625 instead.
        renderer.Build(skeleton, mesh);

        // (x, y) → (x + 0.5 y, y + 0.25 x) from the unskewed corners (120, 45), (120, 65), (80, 65), (80, 45).
        AssertPoints([new(142.5f, 75), new(152.5f, 95), new(112.5f, 85), new(102.5f, 65)], mesh.Positions.Span);
    }

    [Fact]
    public void A_material_override_replaces_its_page_material_in_the_batches()
    {
        var (skeleton, renderer, mesh) = Posed(ThreeSlots);
        var page0 = skeleton.Data.Atlas.Pages[0];
        var page1 = skeleton.Data.Atlas.Pages[1];
        var outline = new object();
        // A material can be an object of any kind; page 0 keeps its image name, so both a string
        // and a plain object are looked up as override keys.
        page1.Material = new object();
        // Overrides are keyed by the page's material, not by the page or its index.
        renderer.MaterialOverrides[page0.Material] = outline;
        renderer.MaterialOverrides[page1.Material] = outline;

        renderer.Build(skeleton, mesh);

        // Pages stay apart even when both draw with the same replacement.
        Assert.Equal([(page0, outline), (page1, outline), (page0, outline)], mesh.Batches.ToArray().Select(b => (b.Page, b.Material)));
        // Clearing the overrides brings the page materials back on the next build, so an override
        // leaves no mark on the page itself.
        renderer.MaterialOverrides.Clear();
        renderer.Build(skeleton, mesh);
        Assert.Equal(["hero.png", page1.Material, "hero.png"], mesh.Batches.ToArray().Select(b => b.Material));
    }

    [Fact]
    public void A_later_smaller_frame_reuses_the_buffers_and_shows_only_its_own_triangles()
    {
        var (skeleton, renderer, mesh) = Posed(ThreeSlots);
        renderer.Build(skeleton, mesh);
        // Taken before the second build so the arrays behind both frames can be compared.
        var first = mesh.Positions;

        // Only the back slot still draws: one region of 4 vertices and 6 indices, down from 11 and
        // 15.
        skeleton.FindSlot("front")!.Attachment = null;
        skeleton.FindSlot("middle")!.Attachment = null;
        renderer.Build(skeleton, mesh);

        Assert.Equal((4, 6, 1), (mesh.VertexCount, mesh.IndexCount, mesh.BatchCount));
        // Positions is a window on a larger array, so the test unwraps both windows and compares
        // the arrays by identity; equal contents would not prove reuse.
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(first, out var before));
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(mesh.Positions, out var after));
        Assert.Same(before.Array, after.Array);
    }

    /// <summary>
    /// Fresh objects for each call, so no skew, override or buffer carries over between tests.
    /// Changing a tint or an attachment afterwards needs no new transform update, since neither
    /// moves a bone.
    /// </summary>
    private static (SkeletonInstance Skeleton, SkeletonRenderer Renderer, SkeletonMesh Mesh) Posed(string members)
    {
        var skeleton = new SkeletonInstance(Fixtures.Skeleton(members));
        skeleton.UpdateWorldTransform();
        return (skeleton, new SkeletonRenderer(), new SkeletonMesh());
    }

    private static void AssertPoints(Vector2[] expected, ReadOnlySpan<Vector2> actual)
    {
        // Comparing lengths first makes leftover vertices fail and keeps the loop inside both
        // spans.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Fixtures.Near(expected[i].X, actual[i].X);
            Fixtures.Near(expected[i].Y, actual[i].Y);
        }
    }
}
