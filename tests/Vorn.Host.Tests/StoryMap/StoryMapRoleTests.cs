/*
 * Checks the story map character: its eased walks, the way it steers the camera between areas, the
 * pan keys and its handling of bad values. The scene creates the role, at times with a list of
 * areas, and one step of the host lets it start before it is used. Walks advance with the frames
 * and report their end through a callback, while SetPosition takes effect within the call.
 * Entering or leaving an area changes the camera's target, which also clears the camera's pan.
 */
using System.Numerics;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.StoryMap;

public sealed class StoryMapRoleTests
{
    [Fact]
    public void A_walk_eases_to_its_target_half_way_at_half_time_and_runs_its_callback_once()
    {
        using var scene = new StoryMapScene();
        var role = scene.Role(Vector2.Zero);
        scene.Host.Step();
        var arrived = 0;

        var direction = role.MoveToPosition(new Vector3(10, 0, 0), () => arrived++);
        // The call returns the direction of the walk with length 1, not the distance of 10.
        Assert.Equal(Vector3.UnitX, direction);

        // An eighth of the time in, the eased walk has gone 10 × u² × (3 − 2u) with u = 1/8.
        scene.Host.Step(15);
        Assert.Equal(10 * (1 / 64f) * (3 - 2 / 8f), role.Transform.Position.X, 1e-3f);
        // 15 + 45 = 60 frames is half of the 120 the walk takes: u = 1/2 gives 10 × 1/4 × 2 = 5.
        scene.Host.Step(45);
        Assert.Equal(5f, role.Transform.Position.X, 1e-3f);
        Assert.Equal(0, arrived);

        // Brings the total to 121 frames, one more than the walk lasts, so that its callback has
        // run.
        scene.Host.Step(61);
        Assert.Equal(new Vector3(10, 0, 0), role.Transform.Position);
        Assert.Equal(1, arrived);
        scene.Host.Step(5);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void A_walk_to_where_it_stands_ends_in_the_next_frame_with_no_direction()
    {
        using var scene = new StoryMapScene();
        var role = scene.Role(new Vector2(3, 4));
        scene.Host.Step();
        var arrived = 0;

        Assert.Equal(Vector3.Zero, role.MoveToPosition(new Vector3(3, 4, 0), () => arrived++));
        // Even a walk of no length doesn't call back from inside MoveToPosition; the caller has
        // the result in hand first.
        Assert.Equal(0, arrived);
        scene.Host.Step();

        Assert.Equal(1, arrived);
    }

    [Theory]
    [InlineData("break")]
    [InlineData("new walk")]
    public void A_walk_stopped_or_replaced_never_runs_its_callback(string how)
    {
        using var scene = new StoryMapScene();
        var role = scene.Role(Vector2.Zero);
        scene.Host.Step();
        var first = 0;
        role.MoveToPosition(new Vector3(10, 0, 0), () => first++);
        scene.Host.Step(30);
        // Taken in mid-walk, to show later that a break leaves the character where it is, neither
        // at the target nor back at the start.
        var stoppedAt = role.Transform.Position;

        if (how == "break")
            role.BreakMoveToPosition();
        else
            role.MoveToPosition(new Vector3(0, 2, 0));
        // More than the 120 frames a full walk of 10 takes in the test above, so a walk that went
        // on unseen would have ended and called back.
        scene.Host.Step(200);

        Assert.Equal(0, first);
        if (how == "break")
            Assert.Equal(stoppedAt, role.Transform.Position);
        else
            Assert.Equal(new Vector3(0, 2, 0), role.Transform.Position);
    }

    [Fact]
    public void Entering_and_leaving_areas_re_targets_the_camera_and_clears_its_pan_the_first_area_winning()
    {
        using var scene = new StoryMapScene();
        var west = scene.Box("west", new Vector2(0, 0), new Vector2(10, 10));
        var both = scene.Box("overlap", new Vector2(4, 0), new Vector2(10, 10));
        var east = scene.Box("east", new Vector2(30, 0), new Vector2(10, 10));
        // In x the areas cover -5 to 5, -1 to 9 and 25 to 35. The start at 3 lies in both west and
        // overlap, and west wins because it is listed first.
        var role = scene.Role(new Vector2(3, 0), west, both, east);
        scene.Host.Step();
        Assert.Same(west.Transform, scene.Camera.Target);

        scene.Camera.Move(new Vector2(1, 1), -1);
        scene.Host.Step();
        Assert.True(scene.Camera.HasAnyOperation());

        // 8 is outside west but still in overlap. The target changes and the pan of (1, 1) is
        // cleared without a frame in between.
        role.SetPosition(new Vector3(8, 0, 0));
        Assert.Same(both.Transform, scene.Camera.Target);
        Assert.False(scene.Camera.HasAnyOperation());

        role.SetPosition(new Vector3(20, 0, 0));
        // At 20 no area holds the character, so the camera follows the character itself.
        Assert.Same(role.Transform, scene.Camera.Target);

        role.MoveToPosition(new Vector3(30, 0, 0));
        // The target changes when the walk crosses into east at 25, while there is still way to go
        // to 30.
        scene.Host.RunUntil(() => scene.Camera.Target == east.Transform, TimeSpan.FromSeconds(10), maxFrames: 600);
        // Staying in the area does not re-target: a pan made now stays.
        scene.Camera.Move(new Vector2(1, 0), -1);
        scene.Host.Step(30);
        // The walk goes on inside east during these frames; a repeated re-target would have
        // cleared the pan.
        Assert.True(scene.Camera.HasAnyOperation());
    }

    [Theory]
    [InlineData(Key.H, -1, 0)]
    [InlineData(Key.L, 1, 0)]
    [InlineData(Key.J, 0, -1)]
    [InlineData(Key.K, 0, 1)]
    public void A_held_pan_key_pans_the_camera_a_ten_pixel_swipe_a_frame(Key key, float x, float y)
    {
        using var scene = new StoryMapScene();
        scene.Role(new Vector2(0, 0));
        scene.Host.Step();
        var start = scene.View;
        var half = scene.HalfView;
        // The size of one screen pixel on the map: the whole view is two half views wide and high.
        var pixel = new Vector2(half.X * 2 / scene.ViewCamera.PixelWidth, half.Y * 2 / scene.ViewCamera.PixelHeight);

        scene.Host.Backend.Input.Queue(i => i.SetKey(key, true));
        scene.Host.Step(3);
        scene.Host.Backend.Input.Queue(i => i.SetKey(key, false));
        // Frames after the release must add nothing, so the expected 30 pixels come from the three
        // held frames at 10 each.
        scene.Host.Step(3);

        var moved = scene.View - start;
        Assert.Equal(x * 30 * pixel.X, moved.X, 1e-3f);
        Assert.Equal(y * 30 * pixel.Y, moved.Y, 1e-3f);
    }

    [Fact]
    public void A_bad_target_or_speed_is_refused_or_warned_and_the_character_stays_finite()
    {
        using var scene = new StoryMapScene();
        var role = scene.Role(new Vector2(1, 1));
        scene.Host.Step();

        // A target that isn't finite starts no walk, which the zero direction tells the caller.
        Assert.Equal(Vector3.Zero, role.MoveToPosition(new Vector3(float.NaN, 0, 0)));
        role.SetPosition(new Vector3(float.PositiveInfinity, 0, 0));
        // With no speed the walk can't be timed by its distance, yet it must end at the target
        // within two frames instead of hanging or dividing by zero.
        role.SetSpeed(0);
        role.MoveToPosition(new Vector3(5, 1, 0));
        scene.Host.Step(2);

        // Y is still 1 and X is exactly 5, so neither the NaN nor the infinite position got into
        // the transform.
        Assert.Equal(new Vector3(5, 1, 0), role.Transform.Position);
        Assert.Equal(3, scene.Warnings.Count);
    }
}
