/*
 * Checks the mesh commands that particle systems hand to a headless display, comparing vertices,
 * indices and colours with values worked out by hand. The class holds a particle world and a
 * camera at z -10. A test builds systems with Still or Make, places them, runs the world for a
 * given time and reads the last frame through Drawn. Placement comes before the run because the
 * frame is drawn during it. Vertex positions are in pixels with y growing downwards, so under the
 * orthographic camera one unit up is 100 pixels less.
 */
using System.Numerics;
using Vorn.Engine.Tests.Rendering;
using Vorn.Engine.Tests.Support;
using static Vorn.Engine.Tests.Particles.ParticleTestWorld;

namespace Vorn.Engine.Tests.Particles;

/// <summary>What particle systems draw, headless: one batch each, quads facing the camera, scaled by the scaling mode.</summary>
public sealed class ParticleDrawingTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the camera made there has a world to go into.
    /// </summary>
    private readonly ParticleTestWorld _world = new();
    private readonly Camera _camera;

    public ParticleDrawingTests()
    {
        _camera = new GameObject("camera").AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 3.6f; // 100 pixels per unit on the 1280 x 720 screen, origin at (640, 360)
        _camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Needs a frame to have been drawn, so it is read only after a run. The commands keep the
    /// order in which they were drawn.
    /// </summary>
    private MeshCommand[] Drawn => _world.Host.Backend.Display.LastFrame!.Commands.OfType<MeshCommand>().ToArray();

    /// <summary>A system whose particles are born still at its origin, <paramref name="count"/> at once.</summary>
    private static ParticleSystem Still(int count, Action<ParticleSystem>? more = null, Transform? parent = null) => Make(s =>
    {
        s.Shape.Type = ParticleShapeType.Box;
        // A box of no size leaves the origin as the only place where a particle can be born.
        s.Shape.BoxSize = Vector3.Zero;
        s.Emission.SetBursts([new ParticleBurst(0, count)]);
        // Runs last, so a test can override the shape and burst set above.
        more?.Invoke(s);
    }, parent: parent);

    [Fact]
    public void Each_system_draws_one_batch_of_four_vertices_and_two_triangles_per_particle()
    {
        var texture = TestTextures.Solid("dot", 4, 4);
        var first = Still(5, s => s.Texture = texture);
        // Created second but with the lower sorting order, so it is drawn first and becomes batch
        // 0.
        var second = Still(7, s => s.SortingOrder = -1);
        _world.Run(0.2f);

        var batches = Drawn;

        Assert.Equal(2, batches.Length);
        Assert.Equal((second.ParticleCount, -1, null), (batches[0].VertexCount / 4, batches[0].SortingOrder, batches[0].Texture));
        // Seven particles need 7 × 4 = 28 vertices and 7 × 6 = 42 indices; the five of the other
        // system need 20 and 30.
        Assert.Equal((28, 42), (batches[0].VertexCount, batches[0].IndexCount));
        Assert.Equal((20, 30), (batches[1].VertexCount, batches[1].IndexCount));
        Assert.Same(texture, batches[1].Texture);
        // Indices 6 to 11 belong to the second particle, whose vertices are 4 to 7. Its two
        // triangles share the diagonal from 4 to 6.
        Assert.Equal([4, 5, 6, 4, 6, 7], batches[1].Indices()[6..12].ToArray());
        Assert.Equal(5, first.ParticleCount);
    }

    [Fact]
    public void A_particle_is_a_square_of_its_size_around_its_place_with_the_texture_upright_and_its_colour()
    {
        var system = Still(1, s =>
        {
            s.Main.StartSize = 0.4f;
            s.Main.StartColor = new Color(1, 0.5f, 0, 1);
        });
        system.Transform.Position = new Vector3(1, 0.5f, 3);
        // No time passes, but the burst at time 0 is still born and drawn, at its start size and
        // colour.
        _world.Run(0);

        var vertices = Assert.Single(Drawn).Vertices();

        // Centre (1, 0.5) at pixel (740, 310), 40 pixels across: bottom left, bottom right, top right, top left.
        Vector2[] corners = [new(720, 330), new(760, 330), new(760, 290), new(720, 290)];
        // The texture's v runs from 0 at the top to 1 at the bottom, so the bottom corners carry 1
        // and the image stands upright.
        Vector2[] uvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        for (var i = 0; i < 4; i++)
        {
            Approx.Equal(new Vector3(corners[i], 0), new Vector3(vertices[i].Position, 0), 1e-2f);
            Assert.Equal(uvs[i], vertices[i].Uv);
            Assert.Equal(new Color(1, 0.5f, 0, 1), vertices[i].Color);
        }
    }

    [Fact]
    public void Colour_and_size_over_lifetime_scale_the_start_values_at_the_particles_point_of_life()
    {
        var system = Still(1, s =>
        {
            s.Main.StartLifetime = 2;
            s.Main.StartSize = 0.5f;
            s.Main.StartColor = new Color(1, 1, 0.5f, 1);
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Color = new ParticleGradient([0, 1], [Color.White, new Color(1, 0, 0, 0)]);
            s.SizeOverLifetime.Enabled = true;
            s.SizeOverLifetime.Size = new ParticleCurve([0, 0.25f, 1], [1, 3, 0]);
        });

        _world.Run(0.5f); // a quarter of its life
        var quarter = LiveParticles(system).Single();
        // The size curve peaks at 3 a quarter of the way through, and 0.5 × 3 = 1.5, which is 150
        // pixels on screen.
        Assert.Equal(1.5f, quarter.Size, 1e-5f);
        Assert.Equal(0.75f, quarter.Color.G, 1e-5f);
        // The gradient multiplies the start colour instead of replacing it: green is 1 × 0.75,
        // blue 0.5 × 0.75 = 0.375.
        Assert.Equal(0.375f, quarter.Color.B, 1e-5f);
        Assert.Equal(150, Drawn[0].Vertices()[1].Position.X - Drawn[0].Vertices()[0].Position.X, 1e-2f);

        _world.More(1); // three quarters
        var late = LiveParticles(system).Single();
        // Between 0.25 and 1 the curve falls from 3 to 0, so at 0.75 it is 1 and the size is 0.5 ×
        // 1.
        Assert.Equal(0.5f, late.Size, 1e-5f);
        Approx.Equal(new Color(1, 0.25f, 0.125f, 0.25f), late.Color);
        Approx.Equal(new Color(1, 0.25f, 0.125f, 0.25f), Drawn[0].Vertices()[0].Color);
    }

    [Theory]
    [InlineData(ParticleScalingMode.Hierarchy, 6f, 6f)] // the parent's 2 and its own 3
    [InlineData(ParticleScalingMode.Local, 3f, 3f)]     // its own 3
    [InlineData(ParticleScalingMode.Shape, 1f, 1f)]     // paths and sizes unscaled
    public void The_scaling_mode_decides_which_scales_reach_the_paths_and_sizes(ParticleScalingMode mode, float pathScale, float sizeScale)
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var system = Still(1, s =>
        {
            s.Main.ScalingMode = mode;
            s.Main.StartSize = 0.1f;
            s.Main.StartSpeed = 1;
            s.Shape.Rotation = new Vector3(-90, 0, 0); // the box's +z turned to +y
        }, parent: parent.Transform);
        system.Transform.LocalPosition = new Vector3(1, 0, 0); // (2, 0) in the world
        system.Transform.LocalScale = new Vector3(3, 3, 3);
        _world.Run(1);

        var particle = LiveParticles(system).Single();
        // The same in the three modes: the stored position is unscaled, and the mode takes effect
        // when the quad is placed.
        Approx.Equal(new Vector3(0, 1, 0), particle.Position, 1e-4f); // in the system's own space
        var quad = Drawn.Single().Vertices();
        // Vertices 0 and 2 are opposite corners, so their midpoint is the centre of the quad.
        var centre = (quad[0].Position + quad[2].Position) / 2;
        // The system sits at x = 2, hence pixel 840 whatever the mode. One unit of travel is
        // scaled by the mode, so the hierarchy case ends 600 pixels up, at y = -240, and is still
        // drawn off screen.
        Approx.Equal(new Vector3(840, 360 - 100 * pathScale, 0), new Vector3(centre, 0), 1e-2f);
        Assert.Equal(10 * sizeScale, quad[1].Position.X - quad[0].Position.X, 1e-2f);
    }

    [Fact]
    public void In_the_shape_mode_the_emitter_shape_alone_follows_the_world_scale()
    {
        void Setup(ParticleSystem s, ParticleScalingMode mode)
        {
            s.Main.ScalingMode = mode;
            // With the same seed both systems draw the same random births, so particles can be
            // compared index by index.
            s.Main.RandomSeed = 3;
            s.Shape.Type = ParticleShapeType.Sphere;
            s.Emission.SetBursts([new ParticleBurst(0, 10)]);
        }
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // Neither system sets a scale of its own, so Local sees no scaling and serves as the
        // measure, while Shape picks up the parent's 2.
        var local = Make(s => Setup(s, ParticleScalingMode.Local), parent: parent.Transform);
        var shape = Make(s => Setup(s, ParticleScalingMode.Shape), parent: parent.Transform);
        _world.Run(0);

        var born = LiveParticles(local);
        var scaled = LiveParticles(shape);
        Assert.Equal(10, scaled.Length);
        for (var i = 0; i < born.Length; i++)
            Approx.Equal(born[i].Position * 2, scaled[i].Position);
    }

    [Fact]
    public void Gravity_pulls_down_in_the_world_whichever_way_the_system_is_turned()
    {
        var system = Still(1, s => s.Main.GravityModifier = 2);
        // Turned by 90 degrees, the system's own down points sideways, so gravity applied in its
        // local space would move the quad along x.
        system.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        _world.Run(0.5f);

        var quad = Drawn.Single().Vertices();
        var centre = (quad[0].Position + quad[2].Position) / 2;

        // Fallen ½ × 2 × 9.81 × 0.5² units, straight down the screen.
        Approx.Equal(new Vector3(640, 360 + 100 * 0.5f * 2 * 9.81f * 0.25f, 0), new Vector3(centre, 0), 1e-2f);
    }

    [Fact]
    public void Particles_behind_a_perspective_camera_are_left_out_of_the_batch()
    {
        _camera.Orthographic = false;
        var front = Still(3);
        var behind = Still(4);
        // The camera is at z -10 and sees the system at the origin, so z -20 lies behind it.
        behind.Transform.Position = new Vector3(0, 0, -20);
        _world.Run(0);

        // The system behind the camera yields no batch at all, not an empty one.
        var batch = Assert.Single(Drawn);

        Assert.Equal(4 * front.ParticleCount, batch.VertexCount);
        // Only drawing leaves them out; the particles are still alive and counted.
        Assert.Equal(4, behind.ParticleCount);
    }
}
