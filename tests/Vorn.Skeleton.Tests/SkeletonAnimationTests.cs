/*
 * Drives SkeletonAnimation the way a game loop would, on data from Fixtures.Read. Each test sets
 * AnimationName and options first, calls Initialize to create the skeleton and state, then calls
 * Update and reads Skeleton, State or the mesh. The tests cover steady-state allocation, what a
 * second Initialize resets, pose arithmetic and the error for an unknown animation.
 */
namespace Vorn.Skeleton.Tests;

public class SkeletonAnimationTests
{
    [Fact]
    public void A_warm_frame_allocates_nothing()
    {
        var data = Fixtures.Read();
        var animation = new SkeletonAnimation(data) { AnimationName = "run", Loop = true };
        animation.Initialize();
        var fired = 0;
        animation.State.Event += (_, _) => fired++;
        animation.Update(0.1f);
        // A long crossfade keeps the blending path busy all through the measured frames.
        animation.State.SetAnimation(0, data.FindAnimation("walk")!, loop: true).MixDuration = 1000;
        var mesh = new SkeletonMesh();
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                animation.Update(1 / 60f);
                animation.Renderer.Build(animation.Skeleton, mesh);
            }
        }
        // These 200 frames let buffers grow and code get compiled before the count starts, so
        // one-time costs stay out of the measurement.
        Frames(200);
        var firedBefore = fired;

        // The counter covers this thread only, so tests running in parallel cannot add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The 600 frames span 10 s of animation; at least 10 events in them show that the zero was
        // measured with event dispatch running.
        Assert.True(fired - firedBefore >= 10, "events fired while measuring: " + (fired - firedBefore));
        Assert.True(mesh.BatchCount > 0);
    }

    [Fact]
    public void Initialize_rebuilds_the_skeleton_and_state_and_starts_the_named_animation()
    {
        var data = Fixtures.Read();
        var animation = new SkeletonAnimation(data) { AnimationName = "walk", Loop = true };
        animation.Renderer.SkewX = 0.5f;
        animation.Renderer.MaterialOverrides["hero.png"] = "outlined";
        animation.Initialize();
        animation.Skeleton.Color = new Rgba(1, 0, 0, 1);
        // The tint and the second track are leftovers that the next Initialize has to drop.
        animation.State.SetAnimation(1, data.FindAnimation("run")!, loop: false);
        animation.Update(0.6f);
        var oldState = animation.State;

        animation.Initialize();

        Assert.NotSame(oldState, animation.State);
        Assert.Equal(Rgba.White, animation.Skeleton.Color);
        Assert.Null(animation.State.GetCurrent(1));
        var entry = animation.State.GetCurrent(0)!;
        Assert.Equal(("walk", true, 0f), (entry.Animation.Name, entry.Loop, entry.TrackTime));
        // No Update follows the second Initialize, so this rotation is the pose that Initialize
        // itself leaves.
        Assert.Equal(90, animation.Skeleton.FindBone("arm")!.Rotation);
        // Renderer settings made before the first Initialize survive both calls.
        Assert.Equal((0.5f, "outlined"), (animation.Renderer.SkewX, animation.Renderer.MaterialOverrides["hero.png"]));
    }

    [Fact]
    public void Update_poses_the_skeleton_and_computes_world_transforms()
    {
        var data = Fixtures.Read();
        var animation = new SkeletonAnimation(data) { AnimationName = "run", TimeScale = 2 };
        animation.Initialize();

        animation.Update(0.125f);

        // run moves the root 4 in 0.5 s; at twice the speed 0.125 s is halfway.
        var root = animation.Skeleton.Bones[0];
        Assert.Equal((2f, 2f), (root.X, root.WorldX));
        Fixtures.Near(12, animation.Skeleton.FindBone("arm")!.WorldX);
    }

    [Fact]
    public void Starting_an_animation_the_data_lacks_says_which()
    {
        var animation = new SkeletonAnimation(Fixtures.Read()) { AnimationName = "fly" };

        var error = Assert.Throws<InvalidOperationException>(animation.Initialize);

        Assert.Equal("hero.skel.json has no animation 'fly'.", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => animation.TimeScale = float.NaN);
    }
}
