/*
 * Draws meshes through MeshRenderer in a headless host and checks the batches that reach the
 * recorded frame: projected vertices, sub-mesh slots, property blocks and geometry that must be
 * left out. The constructor sets up an orthographic camera, so a drawing test builds its mesh with
 * TwoQuads, attaches it with Renderer, steps the host and reads Drawn. Drawn depends on the last
 * recorded frame, so a Step has to come first. Copying of materials and of the renderer's material
 * array is checked without stepping.
 */
using System.Numerics;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests.Rendering;

public sealed class MeshRendererTests : IDisposable
{
    /// <summary>
    /// The `// name:` line decides the shader's name: FromSource is given "fill" further down, yet
    /// the material reports Test/Fill.
    /// </summary>
    private const string FillShader = """
        // name: Test/Fill
        #version 330
        uniform sampler2D _MainTex;
        uniform vec4 _FillColor;
        uniform float _FillPhase;
        out vec4 finalColor;
        void main() { finalColor = _FillColor * _FillPhase; }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// constructor creates the camera's GameObject. xUnit builds a new instance for each test case,
    /// which gives every case its own host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public MeshRendererTests()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f; // 100 pixels per unit on the 1280 x 720 screen, origin at (640, 360)
        camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Filtered afresh from the latest frame on each read, so after a second Step it shows the
    /// second frame. Tests that check one frame several times keep the array in a local.
    /// </summary>
    private MeshCommand[] Drawn => _host.Backend.Display.LastFrame!.Commands.OfType<MeshCommand>().ToArray();

    /// <summary>Two quads side by side, one unit each, the second one unit to the right: 8 vertices, 12 indices.</summary>
    private static Mesh TwoQuads()
    {
        var mesh = new Mesh("quads");
        // The size comes first because the loop writes into the vertex and index storage by
        // position.
        mesh.SetSize(8, 12);
        for (var q = 0; q < 2; q++)
        {
            var v = q * 4;
            mesh.Positions[v] = new Vector3(q, 0, 0);
            mesh.Positions[v + 1] = new Vector3(q + 1, 0, 0);
            mesh.Positions[v + 2] = new Vector3(q + 1, 1, 0);
            mesh.Positions[v + 3] = new Vector3(q, 1, 0);
            // V runs against Y: the bottom corners take 1 and the top ones 0, which is why vertex
            // 2, the top right, is later expected at (1, 0).
            mesh.Uvs[v] = new Vector2(0, 1);
            mesh.Uvs[v + 1] = new Vector2(1, 1);
            mesh.Uvs[v + 2] = new Vector2(1, 0);
            mesh.Uvs[v + 3] = new Vector2(0, 0);
            for (var i = 0; i < 4; i++)
                mesh.Colors[v + i] = q == 0 ? Color.Red : Color.Green;
            int[] quad = [v, v + 1, v + 2, v, v + 2, v + 3];
            // The slice has to be a view onto the mesh's own indices, as CopyTo writes through it.
            // For q = 1 it fills indices 6 to 11 with 4, 5, 6, 4, 6, 7.
            quad.CopyTo(mesh.Indices[(q * 6)..]);
        }
        return mesh;
    }

    /// <summary>
    /// With no materials passed, the params array is empty and the mesh is drawn without a
    /// material. A null entry still takes up a slot.
    /// </summary>
    private static MeshRenderer Renderer(Mesh mesh, params Material?[] materials)
    {
        var renderer = new GameObject("renderer").AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = materials;
        return renderer;
    }

    [Fact]
    public void A_mesh_draws_as_one_batch_of_projected_vertices_with_its_material_and_texture()
    {
        var texture = TestTextures.Solid("page", 4, 4);
        var material = new Material("skin", "Test/Fill");
        material.SetTexture(MeshRenderer.MainTexture, texture);
        var renderer = Renderer(TwoQuads(), material);
        renderer.SortingOrder = 3;
        renderer.Transform.Position = new Vector3(-1, 0, 0);
        _host.Step();

        var batch = Assert.Single(Drawn);
        Assert.Same(texture, batch.Texture);
        Assert.Equal("skin", batch.Material!.MaterialName);
        // TwoQuads declares no sub-mesh, so the whole mesh is drawn as slot 0.
        Assert.Equal((3, 0), (batch.SortingOrder, batch.Slot));
        Assert.Equal(8, batch.VertexCount);
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], batch.Indices().ToArray());
        var vertices = batch.Vertices();
        Approx.Equal(new Vector3(540, 360, 0), new Vector3(vertices[0].Position, 0), 1e-2f); // (-1, 0): 100 pixels left of the centre
        Approx.Equal(new Vector3(640, 260, 0), new Vector3(vertices[2].Position, 0), 1e-2f); // (0, 1): up the screen
        Assert.Equal(new Vector2(1, 0), vertices[2].Uv);
        Assert.Equal([Color.Red, Color.Green], new[] { vertices[0].Color, vertices[7].Color });
    }

    [Fact]
    public void Each_sub_mesh_is_a_batch_of_its_own_slot_with_its_vertices_counted_from_zero()
    {
        var mesh = TwoQuads();
        // The arguments are a start and a count in indices, not vertices: the second sub-mesh
        // takes indices 6 to 11, the green quad.
        mesh.AddSubMesh(0, 6);
        mesh.AddSubMesh(6, 6);
        var first = new Material("first", "Test/Fill");
        var second = new Material("second", "Test/Fill");
        Renderer(mesh, first, second);
        _host.Step();

        var batches = Drawn;
        Assert.Equal(["first", "second"], batches.Select(b => b.Material!.MaterialName));
        Assert.Equal([0, 1], batches.Select(b => b.Slot));
        // The second quad's stored indices are 4, 5, 6, 4, 6, 7. Its batch starts at mesh vertex
        // 4, so 4 is subtracted from each and both batches read alike.
        Assert.All(batches, b => Assert.Equal([0, 1, 2, 0, 2, 3], b.Indices().ToArray()));
        Assert.Equal(Color.Green, batches[1].Vertices()[0].Color);
        Approx.Equal(new Vector3(740, 360, 0), new Vector3(batches[1].Vertices()[0].Position, 0), 1e-2f);
    }

    [Fact]
    public void A_slot_without_a_material_draws_its_vertex_colours_untextured()
    {
        Renderer(TwoQuads());
        _host.Step();

        var batch = Assert.Single(Drawn);
        Assert.Null(batch.Material);
        Assert.Null(batch.Texture);
    }

    [Fact]
    public void Property_blocks_are_copied_when_applied_and_a_slots_block_sits_over_the_renderers()
    {
        var mesh = TwoQuads();
        mesh.AddSubMesh(0, 6);
        mesh.AddSubMesh(6, 6);
        var material = new Material("fill", "Test/Fill");
        material.SetTexture(MeshRenderer.MainTexture, TestTextures.Solid("shared", 2, 2));
        var renderer = Renderer(mesh, material, material);
        var own = TestTextures.Solid("own", 2, 2);
        var block = new MaterialPropertyBlock();
        block.SetColor("_FillColor", Color.Red);
        block.SetFloat("_FillPhase", 0.25f);
        renderer.SetPropertyBlock(block);
        // One block filled and applied per slot, as an outline does for each of its materials.
        block.Clear();
        // Without the Clear, slot 0's block would hold the colour and phase itself, and the checks
        // could not tell that they come through from the renderer's block.
        block.SetInt("_ReferenceWidth", 64);
        renderer.SetPropertyBlock(block, 0);
        block.SetInt("_ReferenceWidth", 128);
        block.SetFloat("_FillPhase", 1f);
        block.SetTexture(MeshRenderer.MainTexture, own);
        renderer.SetPropertyBlock(block, 1);
        block.SetInt("_ReferenceWidth", 999); // after applying: changes nothing drawn
        _host.Step();

        var batches = Drawn;
        Assert.Equal([64, 128], batches.Select(b => b.Properties.GetInt("_ReferenceWidth")));
        // Slot 0 sets no phase, so the renderer's 0.25 shows through; slot 1 sets 1 and hides it.
        // The colour is set only on the renderer and reaches both.
        Assert.Equal([0.25f, 1f], batches.Select(b => b.Properties.GetFloat("_FillPhase")));
        Assert.All(batches, b => Assert.Equal(Color.Red, b.Properties.GetColor("_FillColor")));
        Assert.Equal(["shared", "own"], batches.Select(b => ((Texture)b.Texture!).Name));
        Assert.True(renderer.HasPropertyBlock());

        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read, 1);
        Assert.Equal(128, read.GetInt("_ReferenceWidth"));
        // The renderer's block and the two slot blocks are held apart, so all three are removed
        // before the batches are expected to come out empty.
        renderer.SetPropertyBlock(null);
        renderer.SetPropertyBlock(null, 0);
        renderer.SetPropertyBlock(null, 1);
        _host.Step();
        Assert.All(Drawn, b => Assert.True(b.Properties.IsEmpty));
        Assert.False(renderer.HasPropertyBlock());
    }

    [Fact]
    public void Each_frame_records_the_values_of_its_own_draw()
    {
        var renderer = Renderer(TwoQuads(), new Material("fill", "Test/Fill"));
        var block = new MaterialPropertyBlock();
        var phases = new List<float>();
        for (var frame = 0; frame < 3; frame++)
        {
            // Dividing by 2f keeps the halves: frames 0, 1 and 2 give 0, 0.5 and 1. The same block
            // is refilled and must be applied again each time, since the renderer holds a copy.
            block.SetFloat("_FillPhase", frame / 2f);
            renderer.SetPropertyBlock(block);
            _host.Step();
            phases.Add(Assert.Single(Drawn).Properties.GetFloat("_FillPhase"));
        }

        Assert.Equal([0f, 0.5f, 1f], phases);
    }

    /// <summary>Writes a mesh's vertices in the animation phase, as a skeleton does.</summary>
    private sealed class Waver(Mesh mesh) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Animation;

        public void Step(float deltaTime)
        {
            mesh.Positions[0] += new Vector3(0.5f, 0, 0);
            // Shrinking keeps what is already written: vertex 0, moved to x = 0.5, is drawn at 640
            // + 50 = 690, and the first triangle alone remains.
            mesh.SetSize(3, 3);
        }
    }

    [Fact]
    public void A_mesh_filled_in_its_phase_draws_as_filled_that_frame()
    {
        var mesh = TwoQuads();
        Renderer(mesh);
        _host.World.Services.Get<FrameSystems>().Add(new Waver(mesh));
        _host.Step();

        var batch = Assert.Single(Drawn);
        Assert.Equal((3, 3), (batch.VertexCount, batch.IndexCount));
        Approx.Equal(new Vector3(690, 360, 0), new Vector3(batch.Vertices()[0].Position, 0), 1e-2f);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 8 }, "has index 8, outside the mesh's 8 vertices")]
    [InlineData(new[] { 0, 1, -1 }, "has index -1")]
    public void A_sub_mesh_reaching_outside_the_mesh_is_not_drawn_and_warned_about_once(int[] triangle, string problem)
    {
        var mesh = TwoQuads();
        // Overwrites the first triangle of the second quad, so sub-mesh 0 stays sound and is still
        // drawn. Index 8 is the nearest bad value, one past the last vertex, 7.
        triangle.CopyTo(mesh.Indices[6..]);
        mesh.AddSubMesh(0, 6);
        mesh.AddSubMesh(6, 6);
        // Indices 6 to 17 run past the mesh's 12, so this sub-mesh is bad as well. Two bad
        // sub-meshes over two frames still leave a single warning, the one about the index.
        mesh.AddSubMesh(6, 12);
        Renderer(mesh);
        _host.Step(2);

        Assert.Equal([0], Drawn.Select(b => b.Slot));
        var warning = Assert.Single(_host.Log.Lines(LogLevel.Warning));
        Assert.Contains(problem, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unfinished_triangle_is_left_out()
    {
        var mesh = TwoQuads();
        // Eight indices make two triangles with two indices over, so 6 are drawn.
        mesh.SetSize(8, 8);
        Renderer(mesh);
        _host.Step();

        Assert.Equal(6, Assert.Single(Drawn).IndexCount);
    }

    [Fact]
    public void A_mesh_wholly_behind_a_perspective_camera_draws_nothing()
    {
        var camera = _host.World.FindObjectOfType<Camera>()!;
        camera.Orthographic = false;
        var renderer = Renderer(TwoQuads());
        // The camera sits at z = -10 and looks towards +z, so this puts the mesh 10 units behind
        // it; z = 5 below puts it 15 units in front.
        renderer.Transform.Position = new Vector3(0, 0, -20);
        _host.Step();
        Assert.Empty(Drawn);

        renderer.Transform.Position = new Vector3(0, 0, 5);
        _host.Step();
        Assert.Single(Drawn);
    }

    [Fact]
    public void A_material_copy_takes_another_shader_and_keeps_its_values_apart()
    {
        var fill = Shader.FromSource("fill", FillShader);
        var original = new Material(fill);
        original.SetFloat("_FillPhase", 0.5f);
        original.SetTexture(MeshRenderer.MainTexture, TestTextures.Solid("page", 2, 2));
        var outline = Shader.FromSource("outline", "// name: Test/Outline\n#version 330\nuniform float _OutlineWidth;\nvoid main() {}");

        // The copy constructor brings over the values first, then the initialiser swaps the
        // shader. The values are separate from then on, while the texture is the same object in
        // both.
        var copy = new Material(original) { Shader = outline };
        copy.SetFloat("_FillPhase", 1f);

        Assert.Equal(("Test/Fill", 0.5f), (original.ShaderName, original.GetFloat("_FillPhase")));
        Assert.Equal(("Test/Outline", 1f), (copy.ShaderName, copy.GetFloat("_FillPhase")));
        Assert.Same(original.GetTexture(MeshRenderer.MainTexture), copy.GetTexture(MeshRenderer.MainTexture));
        Assert.True(original.HasProperty("_FillColor"));
        // HasProperty asks the shader, not the stored values: the outline shader declares no
        // `_FillPhase` either, yet the copy still returns the 1 stored under that name.
        Assert.False(copy.HasProperty("_FillColor"));
        Assert.True(copy.HasProperty("_OutlineWidth"));
        Assert.False(new Material("nameless", "Not/Registered").HasProperty("_FillColor"));
    }

    [Fact]
    public void Shared_materials_are_copied_in_and_out()
    {
        var a = new Material("a", "s");
        var renderer = Renderer(TwoQuads(), a, null);
        var read = renderer.SharedMaterials;
        // Changes only the array that was read out. The renderer takes the new material when it is
        // assigned through SharedMaterial below, which replaces slot 0.
        read[0] = new Material("b", "s");

        Assert.Same(a, renderer.SharedMaterial);
        Assert.Equal(2, renderer.MaterialCount);
        renderer.SharedMaterial = read[0];
        Assert.Equal("b", renderer.SharedMaterials[0]!.Name);
    }
}
