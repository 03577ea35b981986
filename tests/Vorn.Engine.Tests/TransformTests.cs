/*
 * Pins down the conventions of Transform and Angles with results worked out by hand: y is up,
 * forward is +z, right is +x, angles are in degrees, and a parent scales a child's point, then
 * rotates it, then moves it. Tests that create game objects keep a HeadlessHost open until they
 * end. Later tests cover reparenting, change flags and lookup by path. Vectors and rotations are
 * compared through Approx, because float trigonometry does not land exactly on the expected
 * numbers.
 */
using System.Numerics;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests;

public sealed class TransformTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // Parent at (10, 0, 0), turned +90 degrees about y (its forward points along world +x), scaled 2.
    private static Transform NewTurnedParent()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = V(10, 0, 0);
        parent.EulerAngles = V(0, 90, 0);
        parent.LocalScale = V(2, 2, 2);
        return parent;
    }

    /// <summary>
    /// The last row, traced: (1, 2, 3) doubles to (2, 4, 6), the +90 yaw takes z to +x and x to -z,
    /// giving (6, 4, -2), and the parent's position makes it (16, 4, -2).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10, 0, 0)]
    [InlineData(0, 0, 1, 12, 0, 0)]
    [InlineData(1, 0, 0, 10, 0, -2)]
    [InlineData(0, 1, 0, 10, 2, 0)]
    [InlineData(1, 2, 3, 16, 4, -2)]
    public void World_and_local_position_under_a_turned_scaled_parent(float lx, float ly, float lz, float wx, float wy, float wz)
    {
        using var host = new HeadlessHost();
        var parent = NewTurnedParent();
        var child = new GameObject("child").Transform;
        child.SetParent(parent, keepWorldPose: false);

        child.LocalPosition = V(lx, ly, lz);
        Approx.Equal(V(wx, wy, wz), child.Position);

        // Clears the local position, so the second half cannot pass on the value left from the
        // first and has to derive it from the world position.
        child.LocalPosition = Vector3.Zero;
        child.Position = V(wx, wy, wz);
        Approx.Equal(V(lx, ly, lz), child.LocalPosition);
    }

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw +90: forward turns to the right
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // pitch +90: forward turns down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // roll +90: right turns up
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]  // pitch applies before yaw: the yaw turns a forward that already points down
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]
    public void Euler_conventions(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        // The two rows with (90, 90, 0) fix the order. With yaw first, forward would end at (1, 0,
        // 0) instead of (0, -1, 0), and right at (0, 1, 0) instead of (0, 0, -1).
        Approx.Equal(V(rx, ry, rz), Angles.Rotate(Angles.Euler(ex, ey, ez), V(vx, vy, vz)));
    }

    [Fact]
    public void Forward_right_and_up_follow_the_rotation()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;

        t.EulerAngles = V(0, 90, 0);

        // A +90 yaw takes +z to +x and +x to -z; up is the axis of the turn and stays.
        Approx.Equal(V(1, 0, 0), t.Forward);
        Approx.Equal(V(0, 0, -1), t.Right);
        Approx.Equal(V(0, 1, 0), t.Up);
    }

    /// <summary>
    /// Each pitch here is less than 90 degrees from zero (350 is -10, 280 is -80). Beyond that the
    /// same rotation has a second set of angles: pitch 100 equals pitch 80 with yaw and roll both
    /// turned by 180, so a row like that could come back with other numbers.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 100)]
    [InlineData(80, 270, 10)]
    [InlineData(280, 5, 355)]
    [InlineData(45, 135, 225)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = Angles.ToEuler(Angles.Euler(x, y, z));

        Approx.Angle(x, back.X);
        Approx.Angle(y, back.Y);
        Approx.Angle(z, back.Z);
        // InRange includes both ends, so an angle that rounds up to 360 passes too.
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
    }

    /// <summary>
    /// At a pitch of 90 or 270 yaw and roll turn about the same line, so many angle triples give
    /// one rotation. The test therefore compares the rotations and not the single angles.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(270, 10, 20)]
    public void Euler_angles_at_the_gimbal_lock_give_back_the_same_rotation(float x, float y, float z)
    {
        var rotation = Angles.Euler(x, y, z);

        Approx.SameRotation(rotation, Angles.Euler(Angles.ToEuler(rotation)));
    }

    public static TheoryData<Vector3> Points => new() { V(0, 0, 0), V(1, 2, 3), V(-5, 0.5f, 7), V(100, -40, 0.25f) };

    [Theory]
    [MemberData(nameof(Points))]
    public void TransformPoint_and_InverseTransformPoint_undo_each_other(Vector3 point)
    {
        using var host = new HeadlessHost();
        var top = new GameObject("top").Transform;
        top.Position = V(3, -1, 2);
        top.EulerAngles = V(20, 40, 60);
        var middle = new GameObject("middle").Transform;
        middle.SetParent(top, keepWorldPose: false);
        middle.LocalPosition = V(0, 5, 0);
        // The uneven scale sits above a turned leaf, which shears the leaf's space. No single
        // position, rotation and scale can describe that mapping, so the point methods have to go
        // through each level or use the full matrix.
        middle.LocalScale = V(2, 0.5f, 3);
        var leaf = new GameObject("leaf").Transform;
        leaf.SetParent(middle, keepWorldPose: false);
        leaf.LocalEulerAngles = V(0, 0, 33);
        leaf.LocalPosition = V(1, 1, 1);

        Approx.Equal(point, leaf.InverseTransformPoint(leaf.TransformPoint(point)), 1e-3f);
        Approx.Equal(point, leaf.TransformPoint(leaf.InverseTransformPoint(point)), 1e-3f);
        Approx.Equal(leaf.Position, leaf.TransformPoint(Vector3.Zero), 1e-3f);
        // Ties the point methods to the matrices. Vector3.Transform treats the point as a row
        // vector, so the matrices must keep their translation in the fourth row and put the
        // child's factor before the parent's.
        Approx.Equal(leaf.TransformPoint(point), Vector3.Transform(point, leaf.LocalToWorldMatrix), 1e-3f);
        Approx.Equal(leaf.InverseTransformPoint(point), Vector3.Transform(point, leaf.WorldToLocalMatrix), 1e-3f);
    }

    [Fact]
    public void RotateAround_moves_and_turns()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.Position = V(2, 1, 0);

        t.RotateAround(V(1, 0, 0), Vector3.UnitY, 90);

        // The offset from the pivot is (1, 1, 0); the yaw turns it to (0, 1, -1), and adding the
        // pivot (1, 0, 0) gives (1, 1, -1). The transform's own rotation takes the same turn,
        // hence forward along +x.
        Approx.Equal(V(1, 1, -1), t.Position);
        Approx.Equal(V(1, 0, 0), t.Forward);
    }

    [Fact]
    public void Rotate_in_local_and_world_space()
    {
        using var host = new HeadlessHost();
        var local = new GameObject("local").Transform;
        var world = new GameObject("world").Transform;
        local.EulerAngles = V(0, 0, 90);
        world.EulerAngles = V(0, 0, 90);

        local.Rotate(Vector3.UnitY, 90);
        world.Rotate(Vector3.UnitY, 90, inWorldSpace: true);

        // After the roll local y is world -x, so the local turn swings forward up about it.
        Approx.Equal(V(0, 1, 0), local.Forward);
        // The roll leaves forward on +z, and the turn about world y then takes it to +x.
        Approx.Equal(V(1, 0, 0), world.Forward);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.Position = V(1, 1, 1);

        // The argument is a point, not a direction: seen from (1, 1, 1) the offset is (0, 0, 4),
        // so forward is +z.
        t.LookAt(V(1, 1, 5), Vector3.UnitY);
        Approx.Equal(V(0, 0, 1), t.Forward);
        // The offset is now (-4, 0, 0), which needs a real turn; the check of Up shows that no
        // roll comes with it.
        t.LookAt(V(-3, 1, 1), Vector3.UnitY);
        Approx.Equal(V(-1, 0, 0), t.Forward);
        Approx.Equal(V(0, 1, 0), t.Up);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_one(bool keepWorldPose)
    {
        using var host = new HeadlessHost();
        var parent = NewTurnedParent();
        var child = new GameObject("child").Transform;
        child.Position = V(1, 2, 3);
        child.EulerAngles = V(10, 20, 30);
        child.LocalScale = V(4, 4, 4);
        // Taken while the child has no parent, when its world and local rotation are the same, so
        // it serves both branches below.
        var rotation = child.Rotation;

        child.SetParent(parent, keepWorldPose);

        Assert.Same(parent, child.Parent);
        Assert.Same(child, parent.GetChild(0));
        if (keepWorldPose)
        {
            Approx.Equal(V(1, 2, 3), child.Position);
            Approx.SameRotation(rotation, child.Rotation);
            Approx.Equal(V(4, 4, 4), child.LossyScale);
            // A world scale of 4 under a parent scaled 2 leaves a local scale of 2.
            Approx.Equal(V(2, 2, 2), child.LocalScale);
        }
        else
        {
            Approx.Equal(V(1, 2, 3), child.LocalPosition);
            Approx.SameRotation(rotation, child.LocalRotation);
            // The local scale stays 4, so the parent's 2 makes it 8 in the world.
            Approx.Equal(V(8, 8, 8), child.LossyScale);
        }
    }

    [Fact]
    public void SetParent_under_an_own_descendant_is_refused()
    {
        using var host = new HeadlessHost();
        var top = new GameObject("top").Transform;
        var below = new GameObject("below").Transform;
        below.SetParent(top);

        Assert.Throws<InvalidOperationException>(() => top.SetParent(below));
        // The refused call would have closed a loop; it must also leave both parents as they were.
        Assert.Same(top, below.Parent);
        Assert.Null(top.Parent);
    }

    [Fact]
    public void HasChanged_is_set_by_a_move_of_the_transform_or_of_one_above_it()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(parent);
        // The flags are cleared by hand before each step, so that a set flag can only come from
        // the move just made.
        parent.HasChanged = false;
        child.HasChanged = false;

        child.LocalPosition = V(1, 0, 0);
        Assert.True(child.HasChanged);
        // A change spreads down the hierarchy, not up.
        Assert.False(parent.HasChanged);

        child.HasChanged = false;
        parent.Rotation = Angles.Euler(0, 10, 0);
        Assert.True(parent.HasChanged);
        Assert.True(child.HasChanged);

        parent.HasChanged = false;
        child.HasChanged = false;
        parent.LocalScale = V(3, 3, 3);
        Assert.True(child.HasChanged);
    }

    [Fact]
    public void Find_follows_a_path_of_child_names()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        var a = new GameObject("a").Transform;
        a.SetParent(root);
        var b = new GameObject("b").Transform;
        b.SetParent(a);

        Assert.Same(b, root.Find("a/b"));
        Assert.Same(a, root.Find("a"));
        // The search begins at the direct children, so a grandchild is found only by its full
        // path.
        Assert.Null(root.Find("b"));
        Assert.Same(root, b.Root);
        // b is two levels below root, so IsChildOf is not limited to direct children.
        Assert.True(b.IsChildOf(root));
        Assert.False(root.IsChildOf(b));
    }
}
