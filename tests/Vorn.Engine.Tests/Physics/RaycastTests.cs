/*
 * Pins down what a raycast reports: which collider is hit, where, at what distance, and when
 * nothing is. Each test places objects in a fresh PhysicsScene and casts against its PhysicsWorld;
 * the camera test goes through the static Engine.Physics instead. Most expected distances come
 * from simple geometry: a ray from y = 10 straight down meets a unit box at the origin at y = 0.5,
 * so 9.5. The tests also separate changes a cast sees at once, such as a collider's own values,
 * layer or active state, from transform moves, which wait for a step or SyncTransforms.
 */
using System.Numerics;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    [Fact]
    public void The_first_hit_is_the_nearest_whatever_the_order_the_colliders_were_made_in()
    {
        using var scene = new PhysicsScene();
        var far = scene.Box(new Vector3(0, 0, 0), name: "far");
        // The nearest box is made second of three, so neither the first nor the last one made is
        // the right answer by luck.
        var near = scene.Box(new Vector3(0, 4, 0), name: "near");
        var middle = scene.Box(new Vector3(0, 2, 0), name: "middle");

        Assert.True(scene.Physics.Raycast(new Vector3(0.2f, 10, -0.3f), Down, out var hit));

        Assert.Same(near, hit.Collider);
        // The top face of a unit box at y = 4 is at 4.5, which is 5.5 below the origin of the ray.
        // The ray is off centre in x and z to show that the point lies on the ray and not at the
        // middle of the face.
        Approx.Equal(new Vector3(0.2f, 4.5f, -0.3f), hit.Point);
        Approx.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(5.5f, hit.Distance, 1e-4f);
        Assert.Same(near.Transform, hit.Transform);
        // These boxes have no Rigidbody, so the hit carries null there while Collider and
        // Transform are set.
        Assert.Null(hit.Rigidbody);

        var all = scene.Physics.RaycastAll(new Vector3(0.2f, 10, -0.3f), Down);
        // RaycastAll returns its hits from near to far, not in the order of creation: the tops at
        // 4.5, 2.5 and 0.5 give 5.5, 7.5 and 9.5.
        Assert.Equal([near, middle, far], all.Select(h => h.Collider));
        Assert.Equal([5.5f, 7.5f, 9.5f], all.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void The_direction_need_not_be_unit_length_and_distance_is_in_world_units()
    {
        using var scene = new PhysicsScene();
        scene.Box(new Vector3(10, 0, 0));

        // The near face is at x = 9.5. A distance counted in lengths of this direction would come
        // out as 9500.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, new Vector3(0.001f, 0, 0), out var hit));

        Assert.Equal(9.5f, hit.Distance, 1e-4f);
        Approx.Equal(new Vector3(9.5f, 0, 0), hit.Point);
        Approx.Equal(-Vector3.UnitX, hit.Normal);
    }

    /// <summary>
    /// The near box is on layer 3 and the far one on layer 5, so mask 1 &lt;&lt; 5 passes through
    /// the first to reach the second. A null name means that the cast must miss, as it does for a
    /// layer without colliders and for an empty mask.
    /// </summary>
    [Theory]
    [InlineData(Engine.Physics.DefaultRaycastLayers, "near")]
    [InlineData(1 << 5, "far")]
    [InlineData((1 << 5) | (1 << 3), "near")]
    [InlineData(1 << 6, null)]
    [InlineData(0, null)]
    public void A_layer_mask_lets_the_ray_pass_colliders_on_other_layers(int mask, string? expected)
    {
        using var scene = new PhysicsScene();
        scene.Box(new Vector3(0, 4, 0), layer: 3, name: "near");
        scene.Box(new Vector3(0, 0, 0), layer: 5, name: "far");

        var found = scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out var hit, layerMask: mask);

        Assert.Equal(expected is not null, found);
        // Collider is read only after a hit, because reading it from a miss throws.
        if (expected is not null)
            Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void The_default_mask_skips_the_ignore_raycast_layer_and_reads_a_layer_changed_since()
    {
        using var scene = new PhysicsScene();
        var ignored = scene.Box(new Vector3(0, 4, 0), layer: LayerTable.IgnoreRaycast, name: "ignored");
        scene.Box(Vector3.Zero, name: "seen");

        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out var hit));
        Assert.Equal("seen", hit.Collider.Name);

        // No step or sync follows: the cast goes by the layer the object has at that moment, so
        // the nearer box takes over from "seen" right away.
        ignored.GameObject.Layer = LayerTable.Default;
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out hit));
        Assert.Same(ignored, hit.Collider);
    }

    /// <summary>
    /// The box top lies exactly 9.5 below the origin, so 9.4 falls short and 9.5 still counts.
    /// Zero, negative and NaN limits hit nothing, without an exception, and infinity leaves the ray
    /// unbounded. Raycast and RaycastAll must agree on each of these.
    /// </summary>
    [Theory]
    [InlineData(9.4f, false)]
    [InlineData(9.5f, true)]
    [InlineData(20f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, true)]
    public void Max_distance_bounds_the_ray_a_hit_at_exactly_it_counting(float maxDistance, bool hits)
    {
        using var scene = new PhysicsScene();
        scene.Box(Vector3.Zero);

        Assert.Equal(hits, scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out _, maxDistance));
        Assert.Equal(hits ? 1 : 0, scene.Physics.RaycastAll(new Vector3(0, 10, 0), Down, maxDistance).Length);
    }

    public static TheoryData<Vector3, Vector3> CastsThatHitNothing => new()
    {
        { new Vector3(0, 10, 0), Vector3.Zero },
        { new Vector3(0, 10, 0), new Vector3(0, 1e-20f, 0) },
        { new Vector3(0, 10, 0), new Vector3(float.NaN, -1, 0) },
        { new Vector3(0, 10, 0), new Vector3(0, float.NegativeInfinity, 0) },
        { new Vector3(float.NaN, 10, 0), Down },
        { new Vector3(0, float.PositiveInfinity, 0), Down },
    };

    [Theory]
    [MemberData(nameof(CastsThatHitNothing))]
    public void A_zero_or_not_finite_ray_hits_nothing_and_throws_nothing(Vector3 origin, Vector3 direction)
    {
        using var scene = new PhysicsScene();
        scene.Box(Vector3.Zero, new Vector3(100, 1, 100));

        Assert.False(scene.Physics.Raycast(origin, direction, out var hit));
        Assert.Empty(scene.Physics.RaycastAll(origin, direction));
        // A miss leaves an empty hit: Distance reads 0, which looks like a valid number, but
        // Collider throws. Callers therefore have to check the returned bool before they use the
        // hit.
        Assert.Equal(0, hit.Distance);
        Assert.Throws<InvalidOperationException>(() => hit.Collider);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_hit_it_but_what_lies_beyond()
    {
        using var scene = new PhysicsScene();
        scene.Box(new Vector3(0, 5, 0), name: "around");
        var below = scene.Box(Vector3.Zero, name: "below");

        // The ray starts at the centre of "around", which spans y 4.5 to 5.5, and leaves through
        // its lower face without a hit. The first hit is the top of "below" at y = 0.5, so 4.5
        // away, and RaycastAll leaves "around" out as well.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), Down, out var hit));

        Assert.Same(below, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 1e-4f);
        Assert.Single(scene.Physics.RaycastAll(new Vector3(0, 5, 0), Down));
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_is_hit_at_its_new_place_from_the_next_step_or_sync()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(Vector3.Zero);

        box.Transform.Position = new Vector3(50, 0, 0);
        // The cast still finds the box at its old place, since writing the transform alone does
        // not move the collider.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out _));
        scene.Run(1);
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out _));
        Assert.True(scene.Physics.Raycast(new Vector3(50, 10, 0), Down, out var hit));
        Assert.Same(box, hit.Collider);

        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        // Brings the new rotation and scale into the physics without running a step; the casts
        // below rely on it.
        scene.Physics.SyncTransforms();
        // The box, now 4 long in z, leans 45° about x: its top face, 0.5 from the centre along
        // (0, √½, √½), is at y = √½ − z, so scale and rotation both show in where the ray meets it.
        Assert.True(scene.Physics.Raycast(new Vector3(50, 10, 0), Down, out hit));
        Assert.Equal(10 - MathF.Sqrt(0.5f), hit.Distance, 1e-3f);
        // At z = 1.2 the face is at y = 0.707 - 1.2 = -0.493, so the distance is 10.493. Without
        // the scale of 4 the leaning top face would end at z = 0.707 and this ray would miss it.
        Assert.True(scene.Physics.Raycast(new Vector3(50, 10, 1.2f), Down, out hit));
        Assert.Equal(10 - (MathF.Sqrt(0.5f) - 1.2f), hit.Distance, 1e-3f);
        Approx.Equal(new Vector3(0, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), hit.Normal, 1e-3f);
    }

    [Fact]
    public void A_collider_follows_changes_of_its_own_values_at_once()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(Vector3.Zero);

        // No step or sync comes between these changes and the casts, unlike a move by the
        // transform. Height 4 puts the top at y = 2, so the distance is 8; raising the centre by 1
        // puts it at 3, so 7.
        box.Size = new Vector3(1, 4, 1);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out var hit));
        Assert.Equal(8, hit.Distance, 1e-4f);

        box.Center = new Vector3(0, 1, 0);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out hit));
        Assert.Equal(7, hit.Distance, 1e-4f);

        box.Enabled = false;
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out _));
        box.Enabled = true;
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out _));
    }

    /// <summary>
    /// Holds the axis, ray origin, ray direction and expected distance. Height includes both caps,
    /// so a height of 3 with radius 0.5 leaves a cylinder 3 - 2 × 0.5 = 2 long, reaching 1 to each
    /// side of the centre. The ray at x = 1.2 is 0.2 past that end, where the cap has its surface
    /// at y = 1 + √0.21 ≈ 1.458, giving about 8.542.
    /// </summary>
    public static TheoryData<CapsuleDirection, Vector3, Vector3, float> CapsuleCasts => new()
    {
        // Along y, radius 0.5, height 3, centre (0, 1, 0): the top tip is at 1 + 1.5 = 2.5.
        { CapsuleDirection.Y, new Vector3(0, 10, 0), Down, 7.5f },
        // From the side it is a cylinder of radius 0.5 around x = 0 (through the centre's height).
        { CapsuleDirection.Y, new Vector3(-10, 1, 0), Vector3.UnitX, 9.5f },
        // Along x: the tip lies at 1.5 on x; from above, the cylinder (x from -1 to 1) has its top at y = 1 + 0.5,
        // and past it the cap curves down.
        { CapsuleDirection.X, new Vector3(-10, 1, 0), Vector3.UnitX, 8.5f },
        { CapsuleDirection.X, new Vector3(0.8f, 10, 0), Down, 8.5f },
        { CapsuleDirection.X, new Vector3(1.2f, 10, 0), Down, 9 - MathF.Sqrt(0.25f - 0.04f) },
        // Along z: the tip is 1.5 from the centre along z.
        { CapsuleDirection.Z, new Vector3(0, 1, -10), Vector3.UnitZ, 8.5f },
        { CapsuleDirection.Z, new Vector3(0, 10, 0), Down, 8.5f },
    };

    [Theory]
    [MemberData(nameof(CapsuleCasts))]
    public void A_capsule_stands_along_its_direction_around_its_centre(CapsuleDirection direction, Vector3 origin, Vector3 along, float distance)
    {
        using var scene = new PhysicsScene();
        var o = new GameObject(scene.World, "capsule");
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3;
        capsule.Center = new Vector3(0, 1, 0);
        capsule.Direction = direction;

        Assert.True(scene.Physics.Raycast(origin, along, out var hit));

        Assert.Same(capsule, hit.Collider);
        Assert.Equal(distance, hit.Distance, 2e-3f);
    }

    [Fact]
    public void A_capsule_lower_than_its_diameter_is_a_sphere_and_scales_with_its_object()
    {
        using var scene = new PhysicsScene();
        var o = new GameObject(scene.World, "capsule");
        // Three different scales show which one each measure takes: the height follows y, the axis
        // of the capsule, and the radius the larger of x and z.
        o.Transform.LocalScale = new Vector3(2, 3, 1);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 0.5f;

        // Radius 0.5 × 2 (the larger cross scale); height 0.5 × 3 is below the diameter, so a sphere of radius 1.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out var hit));
        Assert.Equal(9, hit.Distance, 2e-3f);
        // The side ray meets the surface at x = -1, as far from the centre as the top is, which is
        // what makes the shape a sphere.
        Assert.True(scene.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out hit));
        Assert.Equal(9, hit.Distance, 2e-3f);
    }

    [Fact]
    public void A_sphere_on_a_body_is_hit_where_the_body_is_and_names_it()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(new Vector3(3, 0, 0));
        // Body adds a SphereCollider unless told not to, so the lookup cannot come back null here.
        var sphere = body.GetComponent<SphereCollider>()!;
        sphere.Radius = 1;

        Assert.True(scene.Physics.Raycast(new Vector3(3, 10, 0), Down, out var hit));

        Assert.Same(sphere, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(body, sphere.AttachedRigidbody);
        // With radius 1 the sphere's top is at y = 1, hence 9; the new radius counts without a
        // step.
        Assert.Equal(9, hit.Distance, 1e-4f);
    }

    [Fact]
    public void A_trigger_is_hit_by_casts_unless_switched_off_but_lets_a_body_fall_through()
    {
        using var scene = new PhysicsScene();
        var trigger = scene.Box(new Vector3(0, 2, 0), new Vector3(4, 1, 4), name: "trigger");
        trigger.IsTrigger = true;
        scene.Box(Vector3.Zero, new Vector3(10, 1, 10), name: "ground");
        var body = scene.Body(new Vector3(0, 5, 0));

        // Beside the body, which the trigger is wide enough to reach.
        Assert.True(scene.Physics.Raycast(new Vector3(1.5f, 10, 0), Down, out var hit));
        Assert.Same(trigger, hit.Collider);
        // Changes only what casts report. The trigger stays in place, and the ray goes on to the
        // ground beneath it.
        scene.Physics.QueriesHitTriggers = false;
        Assert.True(scene.Physics.Raycast(new Vector3(1.5f, 10, 0), Down, out hit));
        Assert.Equal("ground", hit.Collider.Name);

        scene.Run(150);
        // After 150 steps, 3 seconds, the sphere rests on the ground: top face 0.5 plus radius 0.5
        // gives y = 1. Had the trigger held it up, it would have stopped near y = 3.
        Assert.Equal(1, body.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_collider_on_an_inactive_object_is_not_there_until_the_object_is_active()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(Vector3.Zero);
        // Switching the object off and on again takes effect on the very next cast, with no step
        // between.
        box.GameObject.SetActive(false);

        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out _));

        box.GameObject.SetActive(true);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), Down, out _));
    }

    [Fact]
    public void The_object_under_a_screen_point_of_a_perspective_camera_is_the_nearest_collider_there()
    {
        using var scene = new PhysicsScene();
        var cameraObject = new GameObject(scene.World, "camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        // The ray from the camera through (1, 0, 0) moves 0.1 in x for each unit of z, so at z = 5
        // it reaches x = 1.5 and enters this box too. The front box has to win by being nearer,
        // although it is made later.
        scene.Box(new Vector3(2, 0, 5), name: "behind");
        var front = scene.Box(new Vector3(1, 0, 0), name: "front");
        var screen = camera.WorldToScreenPoint(new Vector3(1, 0, 0));

        // As a developer's pick does it: a point at the near plane, the ray from the camera through it.
        var origin = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, camera.NearClipPlane));
        // The ray starts on the near plane, not at the camera, so its direction is the line from
        // the camera's position to that start point.
        var direction = Vector3.Normalize(origin - cameraObject.Transform.Position);
        Assert.True(Engine.Physics.Raycast(origin, direction, out var hit));
        Assert.Same(front.GameObject, hit.Transform.GameObject);

        // Both boxes lie at positive x, and this ray heads towards negative x, so it meets
        // neither.
        var empty = camera.WorldToScreenPoint(new Vector3(-5, 3, 0));
        origin = camera.ScreenToWorldPoint(new Vector3(empty.X, empty.Y, camera.NearClipPlane));
        Assert.False(Engine.Physics.Raycast(origin, Vector3.Normalize(origin - cameraObject.Transform.Position)));
    }
}
