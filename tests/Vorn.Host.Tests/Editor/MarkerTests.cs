/*
 * Exercises the editor's gizmo markers one by one on objects built in code. The tests share a
 * GizmoFrames fixture, made anew for each test, which owns the world and records the lines and
 * circles of the drawn frames. Markers remove themselves by default, so a test that wants to see
 * one draw calls EditorMarkers.Keep on the world before adding it. The expected counts and
 * positions follow from the sizes given to the colliders and markers.
 */
using System.Numerics;
using EditorSupport;
using Vorn.Engine;
using Vorn.Host.Editor;
using Xunit;

namespace Vorn.Host.Tests.Editor;

public sealed class MarkerTests : IDisposable
{
    private readonly GizmoFrames _frames = new();

    public void Dispose() => _frames.Dispose();

    /// <summary>
    /// Holds only the markers that both disable and destroy themselves; GizmosVisualization, which
    /// merely disables itself, and the data components that stay are covered by a separate test.
    /// </summary>
    public static TheoryData<Type> SelfRemoving =>
    [
        typeof(SceneActiveZoneGizmos), typeof(ActPhysicColliderGizmo), typeof(BarrierCharacterGeneratorGizmos),
        typeof(BarrierGateGizmos), typeof(BarrierGateGround), typeof(BarrierReflectGizmos), typeof(BarrierTriggerGizmos),
        typeof(BoxColliderGizmos), typeof(CapsuleColliderGizmos), typeof(SphereColliderGizmos),
    ];

    /// <summary>
    /// The type is known only at run time, so the generic AddComponent is closed over it by
    /// reflection. Type.EmptyTypes picks the overload without parameters, and an exception from
    /// inside the call would arrive wrapped in a TargetInvocationException.
    /// </summary>
    private Behaviour AddMarker(Type type)
    {
        var add = typeof(GameObject).GetMethod(nameof(GameObject.AddComponent), Type.EmptyTypes)!.MakeGenericMethod(type);
        return (Behaviour)add.Invoke(new GameObject(_frames.World, type.Name), null)!;
    }

    [Theory]
    [MemberData(nameof(SelfRemoving))]
    public void Markers_disable_and_destroy_themselves_when_the_scene_runs_unless_kept(Type type)
    {
        // Added before Keep, so it is disabled at once but destroyed only by the frame that
        // follows. Calling Keep afterwards does not rescue it, which shows that the choice is made
        // when the marker is added.
        var removed = AddMarker(type);
        Assert.False(removed.Enabled);
        EditorMarkers.Keep(_frames.World);
        var kept = AddMarker(type);
        _frames.Host.Step();

        Assert.True(removed.IsDestroyed);
        Assert.Null(removed.GameObject.GetComponent(type.Name));
        Assert.True(kept.IsActiveAndEnabled);
    }

    [Fact]
    public void The_visualization_only_disables_itself_and_the_data_markers_stay()
    {
        var visualization = _frames.Add<GizmosVisualization>();
        var act = _frames.Add<ActPhysicCollider>();
        var barrier = _frames.Add<BarrierSceneObj>();
        _frames.Host.Step();

        Assert.False(visualization.IsDestroyed);
        Assert.False(visualization.Enabled);
        Assert.True(act.IsActiveAndEnabled);
        Assert.True(barrier.IsActiveAndEnabled);
        // Nothing has set these two values: a cylinder of size one is the collider's default.
        Assert.Equal(VornColliderType.Cylinder, act.type);
        Assert.Equal(Vector3.One, act.size);
    }

    [Theory]
    [InlineData("box", 12, 0)]    // its twelve edges
    [InlineData("sphere", 0, 3)]  // three circles across the axes
    [InlineData("capsule", 4, 4)] // circles where the caps meet the sides, and the four side lines
    public void Kept_collider_markers_outline_their_colliders_in_the_volume_colour_through_the_objects_transform(string kind, int lines, int circles)
    {
        EditorMarkers.Keep(_frames.World);
        var holder = new GameObject(_frames.World, kind);
        holder.Transform.Position = new Vector3(5, 0, 0);
        switch (kind)
        {
            case "box":
                holder.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "sphere":
                holder.AddComponent<SphereCollider>();
                break;
            case "capsule":
                holder.AddComponent<CapsuleCollider>().Height = 3;
                break;
        }
        // The same marker type serves all three kinds: it outlines whichever collider sits on its
        // object, not just a box. The collider is added first.
        holder.AddComponent<BoxColliderGizmos>();

        var record = _frames.Draw(frames: 2);

        Assert.Equal(lines, record.Lines.Length);
        Assert.Equal(circles, record.Circles.Length);
        Assert.All(record.Lines.ToArray(), l =>
        {
            Assert.Equal(GizmosVisualization.VolumetricColor, l.Color);
            // Line ends are recorded in world space: a box 2 wide centred on x = 5 spans 4 to 6.
            // The circles below stay in local space and carry the object's translation in their
            // matrix instead.
            Assert.InRange(l.From.X, 4, 6);
        });
        Assert.All(record.Circles.ToArray(), c =>
        {
            Assert.Equal(GizmosVisualization.VolumetricColor, c.Color);
            Assert.Equal(Matrix4x4.CreateTranslation(5, 0, 0), c.Matrix);
        });
    }

    [Theory]
    [InlineData(false, 12, 0)] // a box: its edges
    [InlineData(true, 0, 3)]   // a sphere: three circles
    public void A_kept_barrier_trigger_marker_draws_its_box_or_sphere(bool isSphere, int lines, int circles)
    {
        EditorMarkers.Keep(_frames.World);
        var marker = _frames.Add<BarrierTriggerGizmos>();
        marker.IsSphere = isSphere;
        // The unequal sides matter for the sphere case: the expected radius 2 is half of the 4
        // along X, while Y or Z would give 1.
        marker.Size = new Vector3(4, 2, 2);

        var record = _frames.Draw(frames: 2);

        Assert.Equal(lines, record.Lines.Length);
        Assert.Equal(circles, record.Circles.Length);
        if (isSphere)
            Assert.Equal(2, record.Circles[0].Radius);
    }

    [Fact]
    public void A_kept_act_collider_marker_draws_an_upright_cylinder()
    {
        EditorMarkers.Keep(_frames.World);
        var marker = _frames.Add<ActPhysicColliderGizmo>();
        var collider = marker.GameObject.AddComponent<ActPhysicCollider>();
        collider.size = new Vector3(2, 4, 2);

        var record = _frames.Draw(frames: 2);

        // A height of 4 puts the end circles at y = 2 and y = -2, upper one first, and a width of
        // 2 gives radius 1. Four side lines join them.
        Assert.Equal([2f, -2f], record.Circles.ToArray().Select(c => c.Center.Y));
        Assert.All(record.Circles.ToArray(), c => Assert.Equal(1, c.Radius));
        Assert.Equal(4, record.Lines.Length);
    }

    [Fact]
    public void The_slot_marker_is_a_small_green_circle_at_the_objects_world_position_across_up()
    {
        var parent = new GameObject(_frames.World, "parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        var slotObject = new GameObject(_frames.World, "slot");
        slotObject.Transform.SetParent(parent.Transform);
        // The parent's (1, 2, 3) plus this local offset gives the world position (2, 2, 3), so a
        // marker that used the local position would fail.
        slotObject.Transform.LocalPosition = new Vector3(1, 0, 0);
        var slot = slotObject.AddComponent<SlotGizmo>();
        slot.up = Vector3.UnitY;

        var circle = Assert.Single(_frames.Draw(frames: 2).Circles.ToArray());

        // The matrix is the identity because the centre is already in world space; applying the
        // object's transform as well would move the circle twice.
        Assert.Equal(new GizmoCircle(new Vector3(2, 2, 3), Vector3.UnitY, 0.1f, Matrix4x4.Identity, new Color(0, 1, 0, 1)), circle);
    }
}
