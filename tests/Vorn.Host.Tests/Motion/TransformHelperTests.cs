/*
 * Pins down GoUtil's transform helpers: setters that take plain numbers, turning and aiming on the
 * ground plane, placing a flying object, and the test for facing. Child supplies a transform whose
 * local and world values differ, and Facing gives one a starting direction. No test steps the
 * host, so a helper has to take effect on the transform during the call itself. Near compares
 * results that carry rounding, while values stored as given are compared exactly.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Host.Tests.CameraShakes;
using Xunit;

namespace Vorn.Host.Tests.Motion;

public sealed class TransformHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A transform under a moved, turned and scaled parent, itself moved, turned and scaled.</summary>
    private Transform Child()
    {
        var parent = new GameObject(_host.World, "parent").Transform;
        parent.Position = new Vector3(5, -2, 1);
        parent.EulerAngles = new Vector3(0, 30, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject(_host.World, "child").Transform;
        child.SetParent(parent);
        // Written after the parent is set, so these count from the parent. The world position
        // comes to about (9.73, 2, 5.20): (1, 2, 3) doubled, turned by 30° and moved by (5, -2,
        // 1). A setter that mixed up local and world would therefore miss.
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalEulerAngles = new Vector3(10, 20, 5);
        child.LocalScale = new Vector3(0.5f, 1.5f, 3);
        return child;
    }

    /// <summary>
    /// Hands the same transform back, so that a test can create and turn an object in one
    /// expression.
    /// </summary>
    private static Transform Facing(Transform transform, Vector3 forward)
    {
        transform.Forward = forward;
        return transform;
    }

    [Theory]
    [InlineData(nameof(GoUtil.SetTransformPosition3), "position")]
    [InlineData(nameof(GoUtil.SetTransformLocalPosition3), "position")]
    [InlineData(nameof(GoUtil.SetTransformEulerAngles), "rotation")]
    [InlineData(nameof(GoUtil.SetTransformLocalEulerAngles), "rotation")]
    [InlineData(nameof(GoUtil.SetTransformLocalRotation), "rotation")]
    [InlineData(nameof(GoUtil.SetTransformLocalScale), "scale")]
    [InlineData(nameof(GoUtil.SetTransformLocalPosScale), "position and scale")]
    public void A_setter_writes_its_value_and_leaves_the_others(string setter, string changes)
    {
        var t = Child();
        // Position and rotation are kept as world values, scale as local. Turning or scaling the
        // child about its own origin leaves its world position alone, so each can be checked
        // separately.
        var (position, rotation, scale) = (t.Position, t.Rotation, t.LocalScale);
        var quarterTurn = Angles.Euler(0, 90, 0);

        switch (setter)
        {
            case nameof(GoUtil.SetTransformPosition3):
                GoUtil.SetTransformPosition3(t, 7, 8, 9);
                Near.Vector(new Vector3(7, 8, 9), t.Position);
                break;
            case nameof(GoUtil.SetTransformLocalPosition3):
                GoUtil.SetTransformLocalPosition3(t, 7, 8, 9);
                Near.Vector(new Vector3(7, 8, 9), t.LocalPosition);
                break;
            case nameof(GoUtil.SetTransformEulerAngles):
                GoUtil.SetTransformEulerAngles(t, 0, 90, 0);
                // The world rotation is the quarter turn whatever the parent's 30° are; the local
                // yaw has to make up the remaining 60°.
                Near.Rotation(quarterTurn, t.Rotation);
                break;
            case nameof(GoUtil.SetTransformLocalEulerAngles):
                GoUtil.SetTransformLocalEulerAngles(t, 0, 90, 0);
                // Here the quarter turn counts from the parent, so the world yaw would be 120°.
                Near.Rotation(quarterTurn, t.LocalRotation);
                break;
            case nameof(GoUtil.SetTransformLocalRotation):
                // The components go in as x, y, z, w; for this turn they are about (0, 0.707, 0,
                // 0.707).
                GoUtil.SetTransformLocalRotation(t, quarterTurn.X, quarterTurn.Y, quarterTurn.Z, quarterTurn.W);
                Near.Rotation(quarterTurn, t.LocalRotation);
                break;
            case nameof(GoUtil.SetTransformLocalScale):
                GoUtil.SetTransformLocalScale(t, 4, 5, 6);
                Assert.Equal(new Vector3(4, 5, 6), t.LocalScale);
                break;
            default:
                // Reached by SetTransformLocalPosScale: the first three numbers are the position,
                // the last three the scale.
                GoUtil.SetTransformLocalPosScale(t, 7, 8, 9, 4, 5, 6);
                Near.Vector(new Vector3(7, 8, 9), t.LocalPosition);
                Assert.Equal(new Vector3(4, 5, 6), t.LocalScale);
                break;
        }

        // The row's text names what the setter may change, and what it does not name must be as
        // before. "position and scale" matches two of the checks, which leaves only the rotation
        // to compare.
        if (!changes.Contains("position", StringComparison.Ordinal))
            Near.Vector(position, t.Position);
        if (!changes.Contains("rotation", StringComparison.Ordinal))
            Near.Rotation(rotation, t.Rotation);
        if (!changes.Contains("scale", StringComparison.Ordinal))
            Assert.Equal(scale, t.LocalScale);
    }

    [Theory]
    [InlineData(0, 0, 5, 0, 0, 1)]
    [InlineData(3, 0, 4, 0.6f, 0, 0.8f)]
    [InlineData(0, -2, 0, 0, -1, 0)]
    [InlineData(-1, 1, 0, -0.70710677f, 0.70710677f, 0)]
    public void The_forward_setter_normalises_the_vector(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = Child();

        // (3, 0, 4) has length 5 and gives (0.6, 0, 0.8). The row pointing straight down matters
        // too, because that direction is parallel to the up axis and still has to give a rotation.
        GoUtil.SetTransformFrowardNotNormalize(t, x, y, z);

        Near.Vector(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1e-6f, 0, -1e-6f)]
    public void A_vector_too_short_for_a_direction_keeps_the_rotation(float x, float y, float z)
    {
        var t = Child();
        var rotation = t.Rotation;

        // Normalising a zero vector would divide zero by zero and spread NaN into the rotation.
        // The second row, about 1.4e-6 long, shows that the limit lies above zero.
        GoUtil.SetTransformFrowardNotNormalize(t, x, y, z);

        Near.Rotation(rotation, t.Rotation);
    }

    [Fact]
    public void GetSpaceCellParam_swaps_y_and_z_and_rotates_the_scale()
    {
        var t = new GameObject(_host.World, "cell").Transform;
        t.Position = new Vector3(1, 2, 3);
        // Yaw 90 turns the forward to +x, so fx is 1 and fz is 0; it does not affect the scale,
        // which is read as local.
        t.EulerAngles = new Vector3(0, 90, 0);
        t.LocalScale = new Vector3(4, 5, 6);

        GoUtil.GetSpaceCellParam(t, out var px, out var py, out var pz, out var fx, out var fz, out var sx, out var sy, out var sz);

        Assert.Equal((1f, 3f, 2f), (px, py, pz));
        Near.Vector(new Vector3(1, 0, 0), new Vector3(fx, 0, fz));
        // The scale (4, 5, 6) comes out in the order z, x, y, unlike the position, which comes out
        // as x, z, y.
        Assert.Equal((6f, 4f, 5f), (sx, sy, sz));
    }

    // Forward (fx, fy, fz) turned towards (x, 0, z) by at most step radians.
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, MathF.PI / 4, 0.70710677f, 0, 0.70710677f)]
    [InlineData(0, 0, 1, 1, 0, 0, MathF.PI, 1, 0, 0)]
    [InlineData(0, 0, 1, 3, 0, 0, 0, 0, 0, 1)]
    [InlineData(0, 0, 1, 0, 0, 0, 1, 0, 0, 1)]
    [InlineData(0, 0.6f, 0.8f, 0, 0, 2, MathF.PI, 0, 0, 1)]
    // Straight back: the turn goes about the world up axis, staying on the ground.
    [InlineData(0, 0, 1, 0, 0, -1, MathF.PI / 2, 1, 0, 0)]
    public void ControlVecStep_turns_towards_the_ground_direction_by_at_most_the_step(float fx, float fy, float fz, float x, float y, float z, float step, float ex, float ey, float ez)
    {
        var t = Facing(new GameObject(_host.World, "walker").Transform, new Vector3(fx, fy, fz));

        // A step of π/4 covers half of the quarter turn from +z to +x, while a step of π stops at
        // the target without overshooting. A zero step or a zero vector leaves the forward alone.
        // A raised forward (0, 0.6, 0.8) is brought down to the ground, and the length of the
        // target vector plays no part.
        GoUtil.ControlVecStep(t, x, y, z, step);

        Near.Vector(new Vector3(ex, ey, ez), t.Forward);
    }

    [Fact]
    public void ControlVecStep_leaves_the_height_of_the_target_out()
    {
        var flat = Facing(new GameObject(_host.World, "flat").Transform, Vector3.UnitZ);
        var high = Facing(new GameObject(_host.World, "high").Transform, Vector3.UnitZ);

        GoUtil.ControlVecStep(flat, 1, 0, 0, 0.3f);
        // With the height kept, (1, 50, 0) would pull the forward almost straight up; without it
        // both calls have the same target.
        GoUtil.ControlVecStep(high, 1, 50, 0, 0.3f);

        Near.Vector(flat.Forward, high.Forward);
        // The dot product of two unit vectors is the cosine of the angle between them. The target
        // is a quarter turn away, about 1.57, so the whole step of 0.3 must be used.
        Assert.Equal(0.3f, MathF.Acos(Vector3.Dot(Vector3.UnitZ, high.Forward)), 4);
    }

    [Theory]
    [InlineData(0, 0.6f, 0.8f, 0, 0, -1)]
    [InlineData(1, 0, 0, -1, 0, 0)]
    [InlineData(0.6f, 0, -0.8f, -0.6f, 0, 0.8f)]
    public void ForwardAttacker_faces_against_the_attacker_on_the_ground(float ax, float ay, float az, float ex, float ey, float ez)
    {
        var attacker = Facing(new GameObject(_host.World, "attacker").Transform, new Vector3(ax, ay, az));
        var own = new GameObject(_host.World, "own").Transform;

        // Neither object is given a position, so the attacker's forward alone decides. (0, 0.6,
        // 0.8) loses its height, is reversed and normalised, and gives (0, 0, -1).
        GoUtil.ForwardAttacker(attacker, own);

        Near.Vector(new Vector3(ex, ey, ez), own.Forward);
    }

    [Theory]
    [InlineData(3, 7, 4, 0.6f, 0, 0.8f)]
    [InlineData(-2, -1, 0, -1, 0, 0)]
    public void AimAt_faces_the_aim_on_the_ground_plane(float x, float y, float z, float ex, float ey, float ez)
    {
        var own = new GameObject(_host.World, "own").Transform;
        // Standing at height 1 makes the aim's height differ in both rows. From here (3, 7, 4)
        // lies at (3, 6, 4), which is (3, 0, 4) on the ground and normalises to (0.6, 0, 0.8).
        own.Position = new Vector3(0, 1, 0);
        var aim = new GameObject(_host.World, "aim").Transform;
        aim.Position = new Vector3(x, y, z);

        GoUtil.AimAt(own, aim);

        Near.Vector(new Vector3(ex, ey, ez), own.Forward);
    }

    [Fact]
    public void AimAt_a_target_straight_above_keeps_the_rotation()
    {
        var own = Facing(new GameObject(_host.World, "own").Transform, new Vector3(1, 0, 1));
        var rotation = own.Rotation;
        var aim = new GameObject(_host.World, "aim").Transform;
        // The difference (0, 4, 0) has nothing left once its height is dropped, so there is no
        // direction to face.
        aim.Position = own.Position + new Vector3(0, 4, 0);

        GoUtil.AimAt(own, aim);

        Near.Rotation(rotation, own.Rotation);
    }

    [Fact]
    public void SetFlyTransform_following_makes_a_child_at_the_local_offset()
    {
        var owner = _host.Turned("owner", 90, new Vector3(1, 0, 0));
        var fly = new GameObject(_host.World, "fly").Transform;

        // The offset (0, 1, 2) comes first, then the turns about x and y; the roll is zero.
        GoUtil.SetFlyTransform(owner, fly, true, 0, 1, 2, 10, 20);

        Assert.Same(owner, fly.Parent);
        Near.Vector(new Vector3(0, 1, 2), fly.LocalPosition);
        Near.Rotation(Angles.Euler(10, 20, 0), fly.LocalRotation);
        // The owner faces +x, so the 2 along its forward is added to x: (1, 0, 0) + (0, 1, 0) +
        // (2, 0, 0).
        Near.Vector(new Vector3(3, 1, 0), fly.Position);
    }

    [Fact]
    public void SetFlyTransform_not_following_places_it_at_the_owners_point_and_turns_it_further()
    {
        var owner = _host.Turned("owner", 90, new Vector3(1, 0, 0));
        var fly = new GameObject(_host.World, "fly").Transform;

        GoUtil.SetFlyTransform(owner, fly, false, 0, 1, 2, 0, 90);

        Assert.Null(fly.Parent);
        // The same world point as for a child, though the object has no parent and would not move
        // with the owner later.
        Near.Vector(new Vector3(3, 1, 0), fly.Position);
        // The owner's way (a quarter turn) and a quarter turn more.
        Near.Vector(new Vector3(0, 0, -1), fly.Forward);
    }

    [Theory]
    [InlineData(1, 0, 0, -1, 0, 0, true)]
    [InlineData(0, 0.6f, 0.8f, 0, -0.6f, 0.8f, true)]
    [InlineData(1, 0, 0, 1, 0, 0, false)]
    // Only x and y count: forwards that differ in z alone never face each other.
    [InlineData(0, 0, 1, 0, 0, -1, false)]
    public void IsFaceTo_compares_the_forwards_in_x_and_y(float ax, float ay, float az, float bx, float by, float bz, bool expected)
    {
        var own = Facing(new GameObject(_host.World, "own").Transform, new Vector3(ax, ay, az));
        var other = Facing(new GameObject(_host.World, "other").Transform, new Vector3(bx, by, bz));

        // In the second row y alone opposes: 0.6 times -0.6 is -0.36, which counts as facing,
        // although the full dot product with z is +0.28.
        Assert.Equal(expected, GoUtil.IsFaceTo(own, other));
    }
}
