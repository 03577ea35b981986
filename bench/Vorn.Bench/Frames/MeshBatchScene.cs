/*
 * Builds a world with an orthographic camera and a row of mesh renderers whose vertices and shader
 * values change every frame. The constructor makes the materials, hands each renderer to one Wave
 * and adds that to the world's frame systems. From then on the caller only runs frames of World,
 * and Wave.Step refills the meshes in the animation phase. The scene takes over the backend it is
 * given and disposes it after the world.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Bench.Frames;

/// <summary>
/// A few mesh renderers of two slots each, textured, through a shader, refilled every frame in the
/// animation phase (their quads wave) with a renderer block and a slot block set every frame: what
/// skeletons and particles ask of the drawing each frame.
/// </summary>
internal sealed class MeshBatchScene : IDisposable
{
    /// <summary>
    /// _FillPhase blends from the textured colour at 0 to _FillColor at 1; alpha comes from the
    /// texture and vertex colour alone.
    /// </summary>
    private const string FillShader = """
        // name: Bench/Fill
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _FillColor;
        uniform float _FillPhase;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, fragTexCoord) * fragColor; finalColor = vec4(mix(c.rgb, _FillColor.rgb, _FillPhase), c.a); }
        """;

    private readonly IBackend _backend;

    /// <param name="quadsPerSlot">Quads (two triangles each) in each of a renderer's two slots.</param>
    public MeshBatchScene(IBackend backend, int renderers = 4, int quadsPerSlot = 32)
    {
        _backend = backend;
        World = new World(backend, new ManualClock());
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var material = new Material(Shader.FromSource("fill", FillShader));
        material.SetTexture(MeshRenderer.MainTexture, new RenderTexture(16, 16));
        var wave = new Wave();
        for (var r = 0; r < renderers; r++)
        {
            var renderer = new GameObject("mesh " + r).AddComponent<MeshRenderer>();
            renderer.Mesh = new Mesh("mesh " + r);
            // Slot 0 shares one material across the renderers, while slot 1 gets a copy per
            // renderer, so four renderers use five materials.
            renderer.SharedMaterials = [material, new Material(material)];
            renderer.Transform.Position = new Vector3(-4 + 2 * r, 0, 0);
            wave.Add(renderer, quadsPerSlot);
        }
        World.Services.Get<FrameSystems>().Add(wave);
        // Renderers × quads per slot × 2 slots × 2 triangles; the defaults give 4 × 32 × 2 × 2 =
        // 512. It must follow any change to Fill.
        Triangles = renderers * quadsPerSlot * 2 * 2;
    }

    public World World { get; }

    /// <summary>Triangles drawn per frame.</summary>
    public int Triangles { get; }

    /// <summary>
    /// The world goes first, while the backend it was built on still exists.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        _backend.Dispose();
    }

    /// <summary>Refills each mesh and sets its blocks, as a skeleton system would.</summary>
    private sealed class Wave : IFrameSystem
    {
        private readonly List<(MeshRenderer Renderer, int Quads)> _renderers = [];
        /// <summary>
        /// One block is refilled for each call, so a step needs no new ones.
        /// </summary>
        private readonly MaterialPropertyBlock _block = new();
        private float _time;

        public FramePhase Phase => FramePhase.Animation;

        public void Add(MeshRenderer renderer, int quads) => _renderers.Add((renderer, quads));

        public void Step(float deltaTime)
        {
            _time += deltaTime;
            foreach (var (renderer, quads) in _renderers)
            {
                Fill(renderer.Mesh!, quads);
                // Removes the _FillPhase left by the previous renderer, so the renderer's block
                // holds the colour only.
                _block.Clear();
                // The absolute value keeps green within 0 to 1 while the sine swings below zero.
                _block.SetColor("_FillColor", new Color(1, MathF.Abs(MathF.Sin(_time)), 0));
                renderer.SetPropertyBlock(_block);
                _block.Clear();
                // Half the sine plus a half stays within 0 to 1, the range the shader's mix
                // expects. This block is for slot 1 alone.
                _block.SetFloat("_FillPhase", 0.5f + 0.5f * MathF.Sin(_time * 3));
                renderer.SetPropertyBlock(_block, 1);
            }
        }

        /// <summary>
        /// Writes both slots' quads into one mesh. With 32 quads per slot that is 64 quads, 256
        /// vertices and 384 indices.
        /// </summary>
        private void Fill(Mesh mesh, int quadsPerSlot)
        {
            var quads = 2 * quadsPerSlot;
            mesh.Clear();
            // The size is set before the buffers are fetched, because the loop writes up to vertex
            // 4 * quads - 1 and index 6 * quads - 1.
            mesh.SetSize(4 * quads, 6 * quads);
            var positions = mesh.Positions;
            var uvs = mesh.Uvs;
            var indices = mesh.Indices;
            for (var q = 0; q < quads; q++)
            {
                // Eight quads to a row, 0.2 apart and 0.18 wide, which leaves a small gap. Quad 10
                // is in column 2 of row 1: x = 0.4, y = 0.2 plus a wave of at most 0.05 either
                // way.
                var x = q % 8 * 0.2f;
                var y = q / 8 * 0.2f + 0.05f * MathF.Sin(_time + q);
                var v = 4 * q;
                positions[v] = new Vector3(x, y, 0);
                positions[v + 1] = new Vector3(x + 0.18f, y, 0);
                positions[v + 2] = new Vector3(x + 0.18f, y + 0.18f, 0);
                positions[v + 3] = new Vector3(x, y + 0.18f, 0);
                // The second coordinate is 1 at the lower corners and 0 at the upper ones.
                uvs[v] = new Vector2(0, 1);
                uvs[v + 1] = new Vector2(1, 1);
                uvs[v + 2] = new Vector2(1, 0);
                uvs[v + 3] = new Vector2(0, 0);
                // Two triangles share the diagonal from corner 0 to corner 2. Quad 2 has v = 8 and
                // i = 12 and writes 8, 9, 10, 8, 10, 11.
                var i = 6 * q;
                (indices[i], indices[i + 1], indices[i + 2], indices[i + 3], indices[i + 4], indices[i + 5]) = (v, v + 1, v + 2, v, v + 2, v + 3);
            }
            // The sub-meshes split the indices in halves, 0 to 191 and 192 to 383 for 32 quads per
            // slot, one for each of the two materials.
            mesh.AddSubMesh(0, 6 * quadsPerSlot);
            mesh.AddSubMesh(6 * quadsPerSlot, 6 * quadsPerSlot);
        }
    }
}
