/*
 * Checks how the story map camera combines a followed target, a pan and an optional box that
 * limits the view. A test changes the camera through Move, MoveBySwipe or SetFollowTarget and then
 * steps the host, after which scene.View tells the point looked at. Pans stay in force after a
 * move has ended, until ClearOperation or a new target removes them. The frame time matters for
 * timed moves and smooth following, so frame counts in the tests stand for durations.
 */
using System.Numerics;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.StoryMap;

public sealed class StoryMapCameraTests
{
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail("Expected " + expected + " but found " + actual + ".");
    }

    [Fact]
    public void Without_a_target_it_looks_at_the_origin_plus_the_pan_at_once()
    {
        using var scene = new StoryMapScene();
        // A duration of -1 makes the whole pan count in the next frame instead of being spread
        // over time.
        scene.Camera.Move(new Vector2(3, -2), -1);
        scene.Host.Step();

        AssertNear(new Vector2(3, -2), scene.View);
        // Untilted, the camera looks along +Z, so it stands Distance behind the point it looks at.
        Assert.Equal(-StoryMapScene.Distance, scene.CameraObject.Transform.Position.Z, 1e-4f);
    }

    [Fact]
    public void It_follows_its_target_smoothly_and_arrives()
    {
        using var scene = new StoryMapScene();
        var target = new GameObject(scene.World, "target");
        target.Transform.Position = new Vector3(20, 10, 0);
        scene.Camera.SetFollowTarget(target.Transform);

        scene.Host.Step(3);
        // After three frames it must have left the origin but not yet be at 20, which rules out
        // both standing still and jumping.
        Assert.InRange(scene.View.X, 0.5f, 19f);

        scene.Host.Step(120);
        AssertNear(new Vector2(20, 10), scene.View);
    }

    [Fact]
    public void The_view_is_pushed_back_inside_the_box_without_changing_the_pan()
    {
        using var scene = new StoryMapScene(mapSize: new Vector2(100, 100));
        var half = scene.HalfView;
        var target = new GameObject(scene.World, "target");
        target.Transform.Position = new Vector3(48, -49, 0);
        // Short enough that the follow is all but done within the ten frames, so what holds the
        // view back is the box and not the smoothing.
        scene.Camera.FollowSmoothTime = 0.001f;
        scene.Camera.SetFollowTarget(target.Transform);

        scene.Host.Step(10);

        // The box ends at ±50 and the whole view must fit, so its centre stops half a view short
        // of the edges although the target stands at (48, -49).
        AssertNear(new Vector2(50 - half.X, -50 + half.Y), scene.View);
        // The push is not stored as a pan; otherwise the view would stay shifted once the target
        // came back inside.
        Assert.False(scene.Camera.HasAnyOperation());
    }

    [Fact]
    public void A_timed_move_adds_its_share_each_frame_and_runs_its_callback_once_on_the_frame_after_its_end()
    {
        // At 30 frames a second the one-second move takes 30 frames and adds 3 / 30 = 0.1 in each.
        using var scene = new StoryMapScene(frameTime: 1.0 / 30.0);
        var finished = 0;
        scene.Camera.Move(new Vector2(3, 0), 1, () => finished++);

        for (var frame = 1; frame <= 30; frame++)
        {
            scene.Host.Step();
            AssertNear(new Vector2(3 * frame / 30f, 0), scene.View);
        }
        // Frame 30 completes the distance, but the callback waits for frame 31.
        Assert.Equal(0, finished);

        scene.Host.Step();
        Assert.Equal(1, finished);
        AssertNear(new Vector2(3, 0), scene.View);

        scene.Host.Step(5);
        Assert.Equal(1, finished);
        Assert.True(scene.Camera.HasAnyOperation(), "a finished move's pan stays until ClearOperation");

        scene.Camera.ClearOperation();
        Assert.False(scene.Camera.HasAnyOperation());
        scene.Host.Step();
        // Clearing takes the finished pan away too, so with no target the view is back at the
        // origin.
        AssertNear(Vector2.Zero, scene.View);
    }

    [Theory]
    [InlineData("clear")]
    [InlineData("swipe")]
    [InlineData("move")]
    [InlineData("follow")]
    public void A_move_ended_by_clearing_replacing_or_a_new_target_never_runs_its_callback(string how)
    {
        using var scene = new StoryMapScene();
        var finished = 0;
        scene.Camera.Move(new Vector2(5, 0), 0.5f, () => finished++);
        scene.Host.Step(3);
        Assert.True(scene.Camera.HasAnyOperation());

        switch (how)
        {
            case "clear": scene.Camera.ClearOperation(); break;
            case "swipe": scene.Camera.MoveBySwipe(new Vector2(-40, 0)); break;
            case "move": scene.Camera.Move(new Vector2(0, 1), -1); break;
            // Setting the target ends the move even when it is null and there was none before.
            case "follow": scene.Camera.SetFollowTarget(null); break;
        }
        // Leaves time for the old move to run out, so a callback that had survived would be
        // counted.
        scene.Host.Step(60);

        Assert.Equal(0, finished);
    }

    [Fact]
    public void A_swipe_pans_the_other_way_by_its_share_of_the_view_and_a_tiny_one_is_ignored()
    {
        using var scene = new StoryMapScene();
        var half = scene.HalfView;

        scene.Camera.MoveBySwipe(new Vector2(1e-6f, 0));
        Assert.False(scene.Camera.HasAnyOperation());

        // 128 and 72 pixels are a tenth of a 1280×720 screen.
        scene.Camera.MoveBySwipe(new Vector2(128, -72));
        Assert.True(scene.Camera.HasAnyOperation());
        scene.Host.Step();

        // A tenth of the screen to the right and down: the camera goes a tenth of the view left and up.
        AssertNear(new Vector2(-half.X * 2 * 0.1f, half.Y * 2 * 0.1f), scene.View);
    }

    [Fact]
    public void A_move_further_out_of_the_box_drops_that_axis_and_keeps_the_other()
    {
        using var scene = new StoryMapScene(mapSize: new Vector2(100, 100));
        var half = scene.HalfView;
        // Puts the view exactly against the right edge, where any further step to the right leaves
        // the box.
        scene.Camera.Move(new Vector2(50 - half.X, 0), -1);
        scene.Host.Step();
        AssertNear(new Vector2(50 - half.X, 0), scene.View);

        // The 4 to the right is dropped while the 3 upwards still has room and is applied.
        scene.Camera.Move(new Vector2(4, 3), -1);
        scene.Host.Step();
        AssertNear(new Vector2(50 - half.X, 3), scene.View);

        // Back towards the inside is kept.
        scene.Camera.Move(new Vector2(-4, 0), -1);
        scene.Host.Step();
        // Shows that the dropped 4 was not remembered: had it been added to the pan, moving back
        // by 4 would only cancel it and leave the view at the edge.
        AssertNear(new Vector2(46 - half.X, 3), scene.View);
    }

    [Fact]
    public void A_tilted_view_is_placed_back_along_its_direction()
    {
        using var scene = new StoryMapScene(setUp: c => c.CameraEuler = new Vector3(-30, 0, 0));
        scene.Host.Step();

        var transform = scene.CameraObject.Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, transform.Rotation);
        // A pitch of -30 degrees turns the view direction upwards, so its Y is sin 30° = 0.5.
        Assert.Equal(MathF.Sin(30 * Angles.Deg2Rad), forward.Y, 1e-4f);
        // Going Distance along the view direction from the camera must lead back to the origin, so
        // the tilt changes where the camera stands and not what it looks at.
        var lookAt = transform.Position + forward * StoryMapScene.Distance;
        Assert.True(Vector3.Distance(Vector3.Zero, lookAt) < 1e-3f, "looks at " + lookAt);
    }

    /// <summary>
    /// Breaks one setting of a running scene. The names match the test's data; an unknown name
    /// would change nothing, and the test would then fail for want of a warning.
    /// </summary>
    private static void Spoil(StoryMapScene scene, string how)
    {
        switch (how)
        {
            case "zero box":
                scene.Camera.ConstraintBox = scene.Box("flat", new Vector2(3, 3), Vector2.Zero);
                break;
            case "smooth time 0":
                scene.Camera.FollowSmoothTime = 0;
                break;
            case "NaN target":
                var lost = new GameObject(scene.World, "lost");
                lost.Transform.Position = new Vector3(float.NaN, 1, 0);
                scene.Camera.SetFollowTarget(lost.Transform);
                break;
        }
    }

    [Theory]
    [InlineData("zero box", "zero size")]
    [InlineData("smooth time 0", "FollowSmoothTime is 0")]
    [InlineData("NaN target", "not a finite position")]
    public void A_bad_setting_keeps_the_camera_finite_and_is_warned_of_once(string name, string warning)
    {
        using var scene = new StoryMapScene();
        var target = new GameObject(scene.World, "target");
        target.Transform.Position = new Vector3(2, 2, 0);
        scene.Camera.SetFollowTarget(target.Transform);
        // Lets the camera run with good values first, so the bad one arrives in the middle of a
        // follow.
        scene.Host.Step(2);

        Spoil(scene, name);
        for (var i = 0; i < 30; i++)
        {
            // A swipe in each frame keeps the pan changing too, so a bad value could spread
            // through it into later frames.
            scene.Camera.MoveBySwipe(new Vector2(5, 5));
            scene.Host.Step();
            var position = scene.CameraObject.Transform.Position;
            Assert.True(float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z), name + ": " + position);
            // The squared length takes in all four parts of the rotation, so one that is NaN or
            // infinite shows up here.
            Assert.True(float.IsFinite(scene.CameraObject.Transform.Rotation.LengthSquared()), name);
        }

        // Thirty frames with the same bad setting must give one warning, not one per frame.
        var warned = Assert.Single(scene.Warnings);
        Assert.Contains(warning, warned, StringComparison.Ordinal);
    }
}
