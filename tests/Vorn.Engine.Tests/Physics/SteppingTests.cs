/*
 * Checks when the physics steps, by how much, and what it refuses. Frames are driven through a
 * host, and each one runs as many fixed 0.02 s steps as the game time gathered so far allows;
 * StepCount and body positions show the outcome. The first frame of a host has no time to step,
 * and PhysicsScene uses it up in its constructor, whereas the test with a bare HeadlessHost counts
 * it.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.Physics;

public sealed class SteppingTests
{
    /// <summary>
    /// Records the step count as seen from inside Update, so a test can tell whether a frame's
    /// steps had already run by then.
    /// </summary>
    private sealed class StepWatcher : Behaviour
    {
        public List<long> SeenInUpdate { get; } = [];

        protected override void Update() => SeenInUpdate.Add(PhysicsWorld.Of(World).StepCount);
    }

    [Fact]
    public void The_physics_steps_in_its_phase_before_update_in_fixed_steps_of_game_time()
    {
        using var host = new HeadlessHost(step: 1.0 / 60);
        var physics = PhysicsWorld.Of(host.World);
        var watcher = new GameObject(host.World, "watcher").AddComponent<StepWatcher>();

        var afterFrames = new List<long>();
        // After frame n, (n - 1) / 60 s have passed, and time short of a step is carried over.
        // Frame 2 has 0.0167 s and makes no step; frame 3 has 0.0333 s, makes one and keeps 0.0133
        // s.
        for (var i = 0; i < 7; i++)
        {
            host.Step();
            afterFrames.Add(physics.StepCount);
        }

        // 1/60 s frames against 0.02 s steps (the first frame has no time): some frames have none.
        Assert.Equal([0, 0, 1, 2, 3, 4, 5], afterFrames);
        // Equal lists mean that no step ran after Update in any of these frames.
        Assert.Equal(afterFrames, watcher.SeenInUpdate);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 120)]
    [InlineData(1.0 / 180)]
    public void A_body_falls_alike_whatever_the_frame_rate(double frameTime)
    {
        using var reference = new PhysicsScene();
        var expected = reference.Body(new Vector3(0, 10, 0));
        reference.Run(50);
        using var scene = new PhysicsScene(frameTime);
        var body = scene.Body(new Vector3(0, 10, 0));

        // The same second of game time, in frames of another length.
        scene.Host.Step((int)Math.Round(1 / frameTime));

        Assert.Equal(50, scene.Physics.StepCount);
        // The positions match exactly, with no tolerance, because both bodies went through the
        // same 50 steps of 0.02 s, whether spread over 30, 120 or 180 frames.
        Assert.Equal(expected.Transform.Position, body.Transform.Position);
    }

    [Fact]
    public void A_paused_world_steps_no_physics()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(new Vector3(0, 5, 0));
        // Frames go on, but game time stands still, so no step comes due and the body hangs where
        // it was placed.
        scene.World.Time.TimeScale = 0;

        scene.Host.Step(20);

        Assert.Equal(0, scene.Physics.StepCount);
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_step_that_is_not_a_positive_number_of_seconds_is_refused(float step)
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(new Vector3(0, 5, 0));

        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.Step(step));

        // The refusal comes before any work: the step is not counted and the body has not moved.
        Assert.Equal(0, scene.Physics.StepCount);
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);
    }

    [Fact]
    public void Gravity_refuses_a_value_that_is_not_finite()
    {
        using var scene = new PhysicsScene();

        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.Gravity = new Vector3(0, float.NaN, 0));

        // A refused value leaves the earlier gravity, here the default, in force.
        Assert.Equal(new Vector3(0, -9.81f, 0), scene.Physics.Gravity);
    }

    [Fact]
    public void The_physics_world_ends_with_its_world()
    {
        var scene = new PhysicsScene();
        var physics = scene.Physics;
        scene.Body(Vector3.Zero);

        scene.Dispose();

        // The step length is a valid one, so the exception can only come from the disposed world.
        Assert.Throws<ObjectDisposedException>(() => physics.Step(PhysicsScene.FixedStep));
    }
}
