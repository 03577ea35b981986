/*
 * Exercises rigid bodies through a PhysicsScene that each test makes and disposes for itself. Body
 * and Box put objects into it, Run advances it by a number of steps of 0.02 s, so 50 steps are one
 * second, and the results are read from the transform, the body and ray casts. Unless told
 * otherwise, Body adds a sphere of radius 0.5, which the resting heights and contact distances
 * depend on. Positions are compared exactly where nothing may move and with a tolerance where
 * steps add up.
 */
using System.Numerics;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Both cases share the path, so the one without gravity shows that the fall comes from gravity
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_falls_under_gravity_and_floats_without_it(bool useGravity)
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(new Vector3(0, 10, 0));
        body.UseGravity = useGravity;
        // The library takes a new body into the simulation during its first step.
        scene.Run(1);
        Assert.Equal(10, body.Transform.Position.Y);

        scene.Run(50);

        // One second of free fall from rest: v = g t, and the semi-implicit steps land within a step's worth of ½ g t².
        var expectedDrop = useGravity ? 0.5f * 9.81f : 0;
        // Speed is updated before position, so 50 steps fall 9.81 × 0.0004 × 1275, about 5.00,
        // where the formula gives 4.905. The difference of about 0.1 fits the tolerance of 0.15.
        Assert.Equal(10 - expectedDrop, body.Transform.Position.Y, 0.15f);
        Assert.Equal(useGravity ? -9.81f : 0, body.Velocity.Y, 0.01f);
        Assert.Equal(body.Position, body.Transform.Position);
    }

    [Fact]
    public void A_falling_body_comes_to_rest_on_a_static_box()
    {
        using var scene = new PhysicsScene();
        scene.Box(Vector3.Zero, new Vector3(10, 1, 10));
        var body = scene.Body(new Vector3(0, 3, 0));

        // Falling the 2 units to the ground takes about 0.64 s; the 3 s leave time for the body to
        // settle.
        scene.Run(150);

        // The ground's top is at 0.5 and the sphere's radius 0.5.
        Assert.Equal(1, body.Transform.Position.Y, 0.05f);
        Assert.Equal(0, body.Velocity.Length(), 0.05f);
    }

    /// <summary>
    /// A sleeping body is not moved, so each way of losing the ground must wake it. The names
    /// choose the case in the switch and also complete the failure message.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    [InlineData("made a trigger")]
    public void A_body_asleep_on_a_collider_falls_when_the_collider_goes(string how)
    {
        using var scene = new PhysicsScene();
        var ground = scene.Box(Vector3.Zero, new Vector3(10, 1, 10));
        // The body starts at its resting height, the box's top at 0.5 plus the radius of 0.5, and
        // the 4 s that follow let it fall asleep.
        var body = scene.Body(new Vector3(0, 1, 0));
        scene.Run(200);
        Assert.Equal(1, body.Transform.Position.Y, 0.05f);
        Assert.True(body.IsSleeping);

        switch (how)
        {
            case "moved":
                ground.Transform.Position = new Vector3(100, 0, 0);
                break;
            case "disabled":
                ground.Enabled = false;
                break;
            case "made a trigger":
                ground.IsTrigger = true;
                break;
            // The case "destroyed". DestroyImmediate takes the collider away before the next step
            // runs.
            default:
                GameObject.DestroyImmediate(ground.GameObject);
                break;
        }
        // In 0.5 s a free body drops about 1.23, from 1 to roughly -0.2. One that stayed asleep
        // would still be at 1.
        scene.Run(25);

        Assert.True(body.Transform.Position.Y < 0, "the body should fall once its ground " + how + ", it is at " + body.Transform.Position);
    }

    /// <summary>
    /// Each case gives the body a different reason not to fall, lets it sleep in the air, then
    /// takes the reason away. The change of setting itself has to wake it, as nothing touches it.
    /// </summary>
    [Theory]
    [InlineData("gravity")]
    [InlineData("dynamic")]
    [InlineData("unfrozen")]
    public void A_body_asleep_in_the_air_falls_once_gravity_may_pull_it(string how)
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(new Vector3(0, 10, 0));
        switch (how)
        {
            case "gravity":
                body.UseGravity = false;
                break;
            case "dynamic":
                body.IsKinematic = true;
                break;
            default:
                body.Constraints = RigidbodyConstraints.FreezePositionY;
                break;
        }
        scene.Run(200);
        Assert.True(body.IsSleeping);
        Assert.Equal(10, body.Transform.Position.Y);

        // All three are set in every case; the two that were not changed above merely receive the
        // value they already have.
        body.UseGravity = true;
        body.IsKinematic = false;
        body.Constraints = RigidbodyConstraints.None;
        // In 0.5 s the fall is about 1.23, enough to pass below 9.
        scene.Run(25);

        Assert.True(body.Transform.Position.Y < 9, "the body should fall once " + how + ", it is at " + body.Transform.Position);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0)]
    [InlineData(RigidbodyConstraints.FreezePositionY, 1)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, 2)]
    public void A_frozen_position_axis_stays_put_while_the_others_move(RigidbodyConstraints frozen, int axis)
    {
        using var scene = new PhysicsScene();
        var start = new Vector3(1, 2, 3);
        var body = scene.Body(start);
        body.UseGravity = false;
        body.Constraints = frozen;
        // The velocity also points along the frozen axis, so the constraint has to cancel that
        // part and leave the others.
        body.Velocity = new Vector3(2, 2, 2);

        scene.Run(25);

        var moved = body.Transform.Position - start;
        for (var i = 0; i < 3; i++)
        {
            // The frozen axis is compared exactly. The free ones would cover 1 unit in 0.5 s at
            // speed 2, so the limit of 0.5 leaves room for some slowing.
            if (i == axis)
                Assert.Equal(0, moved[i]);
            else
                Assert.True(MathF.Abs(moved[i]) > 0.5f, "axis " + i + " should have moved, moved " + moved);
        }
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotationX, 0)]
    [InlineData(RigidbodyConstraints.FreezeRotationY, 1)]
    [InlineData(RigidbodyConstraints.FreezeRotationZ, 2)]
    public void A_frozen_rotation_axis_does_not_turn_while_the_others_do(RigidbodyConstraints frozen, int axis)
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(Vector3.Zero);
        body.UseGravity = false;
        // Without drag the angle is simply speed times time, which the 0.4 rad expected below
        // needs.
        body.AngularDrag = 0;
        body.Constraints = frozen;
        var spin = Vector3.Zero;
        spin[axis] = 2;
        var other = Vector3.Zero;
        // The next axis, wrapping round: for Z, (2 + 1) % 3 gives 0, which is X.
        other[(axis + 1) % 3] = 2;

        // First a spin about the frozen axis alone, which must leave the body unturned, so that
        // the second part starts from the identity.
        body.AngularVelocity = spin;
        scene.Run(10);
        Approx.SameRotation(Quaternion.Identity, body.Transform.Rotation);

        body.AngularVelocity = spin + other;
        scene.Run(10);
        // Only the free axis turned: 2 rad/s for 0.2 s.
        Approx.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.Normalize(other), 0.4f), body.Transform.Rotation, 1e-3f);
    }

    [Fact]
    public void Angular_velocity_turns_the_body_and_its_transform_about_the_world_axis()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(Vector3.Zero);
        body.UseGravity = false;
        body.AngularDrag = 0;
        body.AngularVelocity = new Vector3(0, MathF.PI / 2, 0);

        // One second at π/2 rad/s is a quarter turn about Y, which carries the forward direction
        // from +Z to +X.
        scene.Run(50);

        Approx.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), body.Transform.Rotation, 1e-3f);
        Approx.Equal(Vector3.UnitX, body.Transform.Forward, 0.01f);
    }

    [Fact]
    public void A_kinematic_move_reaches_its_target_in_one_step_and_pushes_a_body_in_its_way()
    {
        using var scene = new PhysicsScene();
        // Without gravity both bodies stay on the X axis, so the only push comes from the
        // kinematic one.
        scene.Physics.Gravity = Vector3.Zero;
        var pusher = scene.Body(Vector3.Zero, name: "pusher");
        pusher.IsKinematic = true;
        var pushed = scene.Body(new Vector3(1.2f, 0, 0), name: "pushed");

        // The spheres start 1.2 apart and touch at 1.0. Moving the pusher to 0.6 leaves only 0.6
        // between the centres, so the other must give way.
        var target = new Vector3(0.6f, 0, 0);
        pusher.MovePosition(target);
        // MovePosition only records the target: the transform changes in the next step.
        Assert.Equal(Vector3.Zero, pusher.Transform.Position);
        scene.Run(1);

        Assert.Equal(target, pusher.Transform.Position);
        Assert.Equal(target, pusher.Position);
        // The speed of the move must not outlast it, or the five further steps would carry the
        // pusher past its target.
        Assert.Equal(Vector3.Zero, pusher.Velocity);
        scene.Run(5);
        Assert.Equal(target, pusher.Transform.Position);
        Assert.True(pushed.Transform.Position.X > 1.2f, "the kinematic body's move should push the other, which is at " + pushed.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_a_kinematic_turn_ends_on_its_target()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(new Vector3(0, 5, 0));
        body.IsKinematic = true;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 2.5f);

        // The turn is 2.5 rad about a slanted axis and must be complete after a single step, with
        // no spin left over.
        body.MoveRotation(turn);
        scene.Run(1);

        Approx.SameRotation(turn, body.Transform.Rotation, 1e-6f);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        scene.Run(10);
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);
    }

    [Fact]
    public void A_falling_body_made_kinematic_stops_where_it_is()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(new Vector3(0, 10, 0));
        // After 0.4 s the body is falling fast, so a velocity that was kept would show in the next
        // 20 steps.
        scene.Run(20);
        var stopped = body.Transform.Position;

        body.IsKinematic = true;
        scene.Run(20);

        Assert.Equal(stopped, body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_collider_added_to_a_body_later_joins_it_and_one_destroyed_leaves_it()
    {
        using var scene = new PhysicsScene();
        // Without the sphere the body has no collider, so the first ray finds nothing.
        var body = scene.Body(new Vector3(0, 5, 0), withSphere: false);
        body.UseGravity = false;
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));

        // The ray hits the box before any step has run: a new collider joins its body at once.
        var box = body.GameObject.AddComponent<BoxCollider>();
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Same(body, box.AttachedRigidbody);

        body.Velocity = new Vector3(1, 0, 0);
        // In 1 s the body moves to x = 1. The ray there finds the box, so the box travels with the
        // body and did not stay behind as a static one.
        scene.Run(50);
        Assert.True(scene.Physics.Raycast(new Vector3(1, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(box, hit.Collider);

        GameObject.DestroyImmediate(box);
        // The destroyed collider can still be asked and answers null, while the body goes on being
        // simulated without colliders.
        Assert.Null(box.AttachedRigidbody);
        Assert.False(scene.Physics.Raycast(new Vector3(1, 10, 0), -Vector3.UnitY, out _));
        Assert.True(body.IsSimulated);
    }

    [Fact]
    public void A_fully_frozen_dynamic_body_still_makes_its_physics_move_and_then_stays()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(new Vector3(1, 1, 1));
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;

        // The freeze stops motion from velocity but not an explicit move. Setting the velocity to
        // zero after the request must not cancel it either: the step still carries the body to
        // (1.5, 1, 0.75).
        body.MovePosition(body.Position + new Vector3(0.5f, 0, -0.25f));
        body.Velocity = Vector3.Zero;
        scene.Run(1);
        Approx.Equal(new Vector3(1.5f, 1, 0.75f), body.Transform.Position, 1e-6f);

        // The second half shows that the constraints still hold after the move: a velocity on all
        // three axes has no effect.
        body.Velocity = new Vector3(3, 3, 3);
        scene.Run(5);
        Approx.Equal(new Vector3(1.5f, 1, 0.75f), body.Transform.Position, 1e-6f);
    }

    [Fact]
    public void A_transform_moved_by_the_game_carries_its_body_with_it()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(Vector3.Zero);
        body.UseGravity = false;
        // One step brings the body into the simulation first, so the pose set next has to reach a
        // body that is already there.
        scene.Run(1);

        body.Transform.Position = new Vector3(4, 5, 6);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        scene.Run(1);

        Approx.Equal(new Vector3(4, 5, 6), body.Position, 1e-6f);
        Approx.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1), body.Rotation, 1e-6f);
    }

    [Fact]
    public void A_body_under_a_moved_parent_writes_its_world_pose_back()
    {
        using var scene = new PhysicsScene();
        var parent = new GameObject(scene.World, "parent");
        // The parent is both shifted and turned, so the body's local pose differs from its world
        // pose; writing the one in place of the other would put it elsewhere.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        var body = scene.Body(Vector3.Zero);
        body.Transform.SetParent(parent.Transform);
        // Set after the parenting, this is a world position: one second at 1 unit/s then ends at y
        // = 11.
        body.Transform.Position = new Vector3(10, 10, 0);
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 1, 0);

        scene.Run(50);

        Approx.Equal(new Vector3(10, 11, 0), body.Transform.Position, 1e-3f);
        Approx.Equal(body.Position, body.Transform.Position, 1e-5f);
    }

    [Fact]
    public void A_body_that_leaves_the_simulation_keeps_its_colliders_as_static_ones_and_its_velocity()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(new Vector3(0, 5, 0));
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);

        // Disabling the component takes out the body only. Its collider stays in the world, so the
        // ray still hits it but reports no rigidbody.
        body.Enabled = false;
        Assert.False(body.IsSimulated);
        scene.Run(10);
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Null(hit.Rigidbody);

        body.Enabled = true;
        // The velocity set before the body was disabled is still there, although the 10 steps in
        // between did not move it.
        Assert.Equal(new Vector3(1, 0, 0), body.Velocity);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(body, hit.Rigidbody);
    }

    [Fact]
    public void A_destroyed_body_and_its_colliders_are_gone_from_the_physics_world()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(new Vector3(0, 5, 0));

        GameObject.DestroyImmediate(body.GameObject);

        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        // A step after the destruction checks that the simulation runs on without the body and
        // does not throw.
        scene.Run(1);
    }

    [Fact]
    public void Settings_made_before_a_body_is_simulated_apply_when_it_joins()
    {
        using var scene = new PhysicsScene();
        var o = new GameObject(scene.World, "late");
        // While the object is off there is no simulated body, so the component must keep these
        // settings itself and hand them over on joining.
        o.SetActive(false);
        o.AddComponent<SphereCollider>();
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezePositionX;
        body.Velocity = new Vector3(1, 1, 0);
        Assert.False(body.IsSimulated);

        o.SetActive(true);
        // One second at (1, 1, 0) with X frozen ends at (0, 1, 0), which shows that constraint,
        // velocity and missing gravity all arrived.
        scene.Run(50);

        Approx.Equal(new Vector3(0, 1, 0), body.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_second_rigidbody_on_an_object_is_reported_and_does_nothing()
    {
        using var scene = new PhysicsScene();
        var first = scene.Body(Vector3.Zero);

        // The second component is still created. The problem goes to the log as an error, not to
        // the caller as an exception, and the first body keeps working.
        var second = first.GameObject.AddComponent<Rigidbody>();

        Assert.False(second.IsSimulated);
        Assert.True(scene.Host.Log.Contains("already has a Rigidbody", LogLevel.Error));
        Assert.True(first.IsSimulated);
    }

    [Fact]
    public void Two_worlds_do_not_share_bodies_or_colliders()
    {
        using var one = new PhysicsScene();
        using var two = new PhysicsScene();
        var falling = one.Body(new Vector3(0, 10, 0));
        two.Box(new Vector3(0, 0, 0));

        // Only the first world is stepped; its body falls while the second world keeps its box at
        // the origin.
        one.Run(20);

        Assert.NotSame(one.Physics, two.Physics);
        Assert.True(falling.Transform.Position.Y < 10);
        Assert.False(one.Physics.Raycast(new Vector3(0, 0.2f, 0), -Vector3.UnitY, out _, 0.5f));
        Assert.True(two.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(two.World, hit.Collider.World);
        Assert.False(two.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _, 9));
    }

    /// <summary>
    /// NaN needs a case of its own because it compares as neither above nor below 0, so a plain
    /// test for values up to 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_mass_that_is_not_a_positive_number_is_refused(float mass)
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(Vector3.Zero);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = mass);
        Assert.Contains("finite number above 0", error.Message);
        // The refused value must leave the mass as it was, at its default of 1.
        Assert.Equal(1, body.Mass);
    }

    [Fact]
    public void Non_finite_moves_and_velocities_are_refused_before_they_reach_the_simulation()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(Vector3.Zero);
        var nan = new Vector3(float.NaN, 0, 0);

        Assert.Throws<ArgumentOutOfRangeException>(() => body.MovePosition(nan));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Velocity = nan);
        // The default quaternion is all zeros, which is no rotation and not the identity either.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.MoveRotation(default));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Constraints = (RigidbodyConstraints)(1 << 10));
        // The step after the refusals shows that none of the bad values was stored: a NaN would
        // have spread to the transform.
        scene.Run(1);
        Assert.True(IsFinite(body.Transform.Position));
    }

    /// <summary>
    /// One NaN or infinite component is enough to make the vector count as not finite.
    /// </summary>
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
