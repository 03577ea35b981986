using System.Numerics;

namespace Vorn.Engine.Tests.Physics;

public sealed class SteppingTests
{
    [Fact]
    public void Frame_times_add_up_into_fixed_steps()
    {
        using var scene = new PhysicsScene();
        Assert.Equal(1f / 50, scene.Physics.FixedStep);

        // 1/60 s frames against 1/50 s steps: five frames make four steps, one frame never makes two.
        var steps = new List<int>();
        for (var i = 0; i < 5; i++)
            steps.Add(scene.Physics.Step(1f / 60));

        Assert.Equal([0, 1, 1, 1, 1], steps);
        Assert.Equal(4, scene.Physics.StepCount);
    }

    [Fact]
    public void Frames_that_add_up_to_a_step_make_it_though_their_float_seconds_fall_a_bit_short()
    {
        using var scene = new PhysicsScene();
        scene.Physics.FixedStep = 1f / 60;

        // Three frames of (float)(1/180) add up to a hair less than (float)(1/60).
        var stepped = new List<int>();
        for (var frame = 1; frame <= 30; frame++)
        {
            if (scene.Physics.Step((float)(1 / 180.0)) == 1)
                stepped.Add(frame);
        }

        Assert.Equal([3, 6, 9, 12, 15, 18, 21, 24, 27, 30], stepped);
    }

    [Fact]
    public void A_stall_runs_at_most_the_cap_of_steps_and_drops_the_rest()
    {
        using var scene = new PhysicsScene();
        scene.Physics.MaxStepsPerFrame = 3;

        Assert.Equal(3, scene.Physics.Step(2));
        Assert.Equal(0, scene.Physics.Step(0.01f));
        Assert.Equal(1, scene.Physics.Step(0.01f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_that_is_not_a_positive_number_moves_nothing(float deltaTime)
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(new Vector3(0, 5, 0));

        Assert.Equal(0, scene.Physics.Step(deltaTime));

        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);
        Assert.Equal(0, scene.Physics.Step(0.019f));
    }

    [Fact]
    public void Settings_refuse_values_that_would_break_stepping()
    {
        using var scene = new PhysicsScene();

        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.FixedStep = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.FixedStep = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.MaxStepsPerFrame = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.Gravity = new Vector3(0, float.NaN, 0));
        Assert.Equal(PhysicsWorld.DefaultFixedStep, scene.Physics.FixedStep);
    }

    [Fact]
    public void The_physics_world_ends_with_its_world()
    {
        var scene = new PhysicsScene();
        var physics = scene.Physics;
        scene.Body(Vector3.Zero);

        scene.Dispose();

        Assert.Throws<ObjectDisposedException>(() => physics.Step(1));
    }
}
