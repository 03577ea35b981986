/*
 * Runs skeleton components in a headless engine and checks what they draw and how their animation
 * follows the frame clock. Each test spawns skeletons from the data loaded in the constructor,
 * steps the host a number of frames, then reads the track time, the bones or the mesh commands of
 * the last frame. ArmProbe is a behaviour added beside a skeleton to see the pose at two points
 * within a frame. The expected times rest on the host's step of 0.1 s and on a first frame without
 * delta time, so n frames move an animation by n − 1 steps.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Skeleton.Engine;

namespace Vorn.Skeleton.Tests.Engine;

public sealed class SkeletonComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new(step: 0.1);
    private readonly SkeletonDataAsset _data;

    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's objects. The host is a
    /// field initializer and therefore exists before the camera and the data are made.
    /// </summary>
    public SkeletonComponentTests()
    {
        TestSkeletons.Camera();
        _data = TestSkeletons.Load();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Needs at least one shown frame, so step the host first. It reads the last frame anew on each
    /// use.
    /// </summary>
    private MeshCommand[] Drawn => _host.Backend.Display.LastFrame!.Commands.OfType<MeshCommand>().ToArray();

    private static (Vector2 Min, Vector2 Max) Bounds(MeshCommand command)
    {
        var vertices = command.Vertices().ToArray();
        return (new Vector2(vertices.Min(v => v.Position.X), vertices.Min(v => v.Position.Y)), new Vector2(vertices.Max(v => v.Position.X), vertices.Max(v => v.Position.Y)));
    }

    [Fact]
    public void Each_batch_is_one_mesh_command_with_its_page_material_where_the_camera_shows_it()
    {
        var skeleton = TestSkeletons.Spawn(_data);
        skeleton.Transform.Position = new Vector3(1, 0, 0);
        _host.Step(2);

        var drawn = Drawn;
        Assert.Equal(2, drawn.Length);
        // One command for each atlas page, in the order of the page materials.
        Assert.Equal([0, 1], drawn.Select(c => c.Slot));
        Assert.Equal<Material?>(_data.PageMaterials, skeleton.MeshRenderer.SharedMaterials);
        Assert.Equal(SkeletonShaders.Fill, drawn[0].Material!.Shader!.Name);
        Assert.Same(_data.PageMaterials[1].GetTexture(MeshRenderer.MainTexture), drawn[1].Texture);
        // 0.01 units per skeleton unit and 100 pixels per unit: one pixel per skeleton unit, the origin 100 pixels right of the centre.
        Assert.Equal((new Vector2(708, 296), new Vector2(772, 360)), Bounds(drawn[0]));
        // The arm sits at (100, 32) from an origin at pixel (740, 360), and screen y runs
        // downwards. The 32-pixel badge is therefore centred on (840, 328).
        Assert.Equal((new Vector2(824, 312), new Vector2(856, 344)), Bounds(drawn[1]));
        Assert.Equal([0, 1, 2, 2, 3, 0], drawn[1].Indices().ToArray());
    }

    [Fact]
    public void The_animation_moves_on_between_update_and_late_update()
    {
        var skeleton = TestSkeletons.Spawn(_data, "wave", loop: true);
        var probe = skeleton.GameObject.AddComponent<ArmProbe>();
        _host.Step(4);

        // Frames of 0.1 s: the first has no delta time, so after four frames the wave is 0.3 s in (27°).
        Assert.Equal(0.3f, skeleton.AnimationState!.GetCurrent(0)!.TrackTime, 4);
        Fixtures.Near(27, probe.InLateUpdate, 1e-3f);
        // Update still reads the pose of 0.2 s, because the skeleton moves after it and before
        // LateUpdate.
        Fixtures.Near(18, probe.InUpdate, 1e-3f);
    }

    [Fact]
    public void Overrides_skew_and_tint_reach_the_drawn_batches()
    {
        var skeleton = TestSkeletons.Spawn(_data);
        var replacement = new Material(_data.PageMaterials[1]) { Name = "replacement" };
        // The override is looked up by the page material it replaces, so the shared asset keeps
        // its own list.
        skeleton.MaterialOverrides[_data.PageMaterials[1]] = replacement;
        skeleton.Renderer.SkewX = 0.5f;
        skeleton.Skeleton!.Color = new Rgba(1, 0, 0, 0.5f);
        _host.Step(2);

        var drawn = Drawn;
        Assert.Equal<Material?>([_data.PageMaterials[0], replacement], skeleton.MeshRenderer.SharedMaterials);
        Assert.Equal("replacement", drawn[1].Material!.MaterialName);
        // x + 0.5·y: the body's top edge (64 up) leans 32 pixels right.
        Assert.Equal(new Vector2(608, 360), drawn[0].Vertices()[0].Position);
        // The top right corner: 640 + 32 + 0.5 · 64 = 704 across and 360 − 64 = 296 down. The
        // bottom corner above has height 0 and does not move.
        Assert.Equal(new Vector2(704, 296), drawn[0].Vertices()[2].Position);
        // The tint arrives with red still at 1, so alpha is not multiplied into the colour.
        Assert.All(drawn[0].Vertices().ToArray(), v => Assert.Equal(new Color(1, 0, 0, 0.5f), v.Color));
    }

    [Fact]
    public void Initialize_without_overwrite_keeps_the_state_with_overwrite_starts_again_and_keeps_the_renderer_settings()
    {
        var skeleton = TestSkeletons.Spawn(_data, "idle");
        skeleton.Renderer.SkewY = 0.25f;
        _host.Step(5);
        var state = skeleton.AnimationState;

        skeleton.Initialize(overwrite: false);
        Assert.Same(state, skeleton.AnimationState);

        skeleton.Initialize(overwrite: true);
        Assert.NotSame(state, skeleton.AnimationState);
        // Starting again means the same starting animation from time 0, although five frames had
        // run.
        Assert.Equal(("idle", 0f), (skeleton.AnimationState!.GetCurrent(0)!.Animation.Name, skeleton.AnimationState.GetCurrent(0)!.TrackTime));
        Assert.Equal(0.25f, skeleton.Renderer.SkewY);
    }

    [Fact]
    public void Clearing_the_state_shows_the_setup_pose_from_the_next_frame()
    {
        var skeleton = TestSkeletons.Spawn(_data, "idle");
        _host.Step(6);
        Assert.Equal(5, skeleton.Skeleton!.Bones[0].Y, 3);

        skeleton.ClearState();
        // The setup pose is due from the next frame, so one more step comes before the check.
        _host.Step();

        Assert.Null(skeleton.AnimationState!.GetCurrent(0));
        Assert.Equal(0, skeleton.Skeleton.Bones[0].Y);
    }

    [Fact]
    public void The_time_scale_speeds_the_animation_and_refuses_what_would_corrupt_it()
    {
        var skeleton = TestSkeletons.Spawn(_data, "wave");
        skeleton.TimeScale = 2;
        _host.Step(3);

        // Three frames give 0.2 s of delta time, doubled to 0.4.
        Assert.Equal(0.4f, skeleton.AnimationState!.GetCurrent(0)!.TrackTime, 4);
        Assert.All(new[] { float.NaN, -1f, float.PositiveInfinity }, bad => Assert.Throws<ArgumentOutOfRangeException>(() => skeleton.TimeScale = bad));
        Assert.Equal(2, skeleton.TimeScale);
    }

    [Fact]
    public void Only_enabled_skeletons_on_active_objects_move_and_a_failing_one_does_not_stop_the_others()
    {
        var paused = TestSkeletons.Spawn(_data, "wave", name: "paused");
        var hidden = TestSkeletons.Spawn(_data, "wave", name: "hidden");
        var failing = TestSkeletons.Spawn(_data, "wave", name: "failing");
        var moving = TestSkeletons.Spawn(_data, "wave", name: "moving");
        paused.Enabled = false;
        hidden.GameObject.SetActive(false);
        failing.AnimationState!.Event += (_, _) => throw new InvalidOperationException("listener broke");
        _host.Step(3);

        Assert.Equal(0, paused.AnimationState!.GetCurrent(0)!.TrackTime);
        Assert.Equal(0, hidden.AnimationState!.GetCurrent(0)!.TrackTime);
        Assert.Equal(0.2f, moving.AnimationState!.GetCurrent(0)!.TrackTime, 4);
        // The listener's exception is logged and does not leave Step; three frames give a single
        // line.
        Assert.Contains("listener broke", Assert.Single(_host.Log.Lines(LogLevel.Exception)), StringComparison.Ordinal);

        paused.Enabled = true;
        GameObject.Destroy(moving.GameObject);
        _host.Step(2);
        // Once enabled, the skeleton counts only the two new frames and does not catch up on the
        // time it missed.
        Assert.Equal(0.2f, paused.AnimationState.GetCurrent(0)!.TrackTime, 4);
    }

    /// <summary>Reads the arm's rotation in Update and in LateUpdate of each frame.</summary>
    private sealed class ArmProbe : Behaviour
    {
        public float InUpdate { get; private set; }

        public float InLateUpdate { get; private set; }

        protected override void Update() => InUpdate = Arm();

        protected override void LateUpdate() => InLateUpdate = Arm();

        /// <summary>
        /// The probe must sit on the same object as the skeleton component, and the skeleton must
        /// have a bone named arm, or the lookup throws.
        /// </summary>
        private float Arm() => GetComponent<SkeletonAnimationComponent>()!.Skeleton!.FindBone("arm")!.Rotation;
    }
}
