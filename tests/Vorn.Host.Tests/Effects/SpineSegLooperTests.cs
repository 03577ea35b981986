/*
 * Checks how SpineSegLooper drives track 0 of a skeleton: an intro followed by a looping
 * animation, or one animation whose tail repeats from a given frame. The constructor spawns a
 * skeleton playing "idle", Looper adds the component and fills its fields, and the host is then
 * stepped at a fixed rate while the tests watch the current track entry. Failed starts are
 * recognised by the error log and by a track that never reached "wave".
 */
using Vorn.Engine;
using Vorn.Skeleton;
using Vorn.Skeleton.Engine;
using Vorn.Skeleton.Tests;
using Xunit;

namespace Vorn.Host.Tests.Effects;

public sealed class SpineSegLooperTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frame times can be compared with the
    /// expected ones without a tolerance.
    /// </summary>
    private const double Step = 0.125;

    private readonly HeadlessHost _host = new(step: Step);
    private readonly SkeletonAnimationComponent _skeleton;

    public SpineSegLooperTests() => _skeleton = TestSkeletons.Spawn(TestSkeletons.Load(), "idle", loop: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Read afresh at each use, because the entry changes when another animation is started.
    /// </summary>
    private TrackEntry Current => _skeleton.AnimationState!.GetCurrent(0)!;

    /// <summary>
    /// The fields are filled before the next host step, so the looper starts with them.
    /// </summary>
    private SpineSegLooper Looper(string start, string loop = "", bool single = false, int loopStartFrame = 0)
    {
        var looper = _skeleton.GameObject.AddComponent<SpineSegLooper>();
        (looper.StartAnim, looper.LoopAnim, looper.SingleAnimStartLoop, looper.LoopStartFrame) = (start, loop, single, loopStartFrame);
        return looper;
    }

    /// <summary>
    /// The value is clamped to 0.01 to 100: 0.005 becomes 0.01 and 250 becomes 100. NaN ends at the
    /// lower bound.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(-3f, 0.01f)]
    [InlineData(float.NaN, 0.01f)]
    [InlineData(0.005f, 0.01f)]
    [InlineData(2f, 2f)]
    [InlineData(float.PositiveInfinity, 100f)]
    [InlineData(250f, 100f)]
    public void The_time_scale_is_at_least_a_hundredth_and_reaches_the_skeleton(float set, float stored)
    {
        var looper = Looper("wave");
        _host.Step();

        looper.TimeScale = set;

        Assert.Equal((stored, stored), (looper.TimeScale, _skeleton.TimeScale));
    }

    /// <summary>
    /// At scale 1 the first jump comes after the whole 2 s and the next ones after each 1 s tail:
    /// 2, 3, 4. At scale 2 both times halve: 1, then 1.5, 2. The last of the 60 frames comes before
    /// 7.5 s, so 7 ends both lists.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 2.0, 3, 4, 5, 6, 7 })]
    [InlineData(2f, new[] { 1.0, 1.5, 2, 2.5, 3, 3.5, 4, 4.5, 5, 5.5, 6, 6.5, 7 })]
    public void A_single_animation_plays_once_then_jumps_back_to_its_loop_frame_after_each_pass_of_the_tail(float timeScale, double[] jumps)
    {
        // wave lasts 2 s; frame 30 is 1 s in.
        var looper = Looper("wave", single: true, loopStartFrame: 30);
        looper.TimeScale = timeScale;
        var seen = new List<(double Time, float AnimationTime)>();
        for (var frame = 0; frame < 60; frame++)
        {
            _host.Step();
            seen.Add((_host.World.Time.Time, Current.AnimationTime));
        }

        Assert.All(seen, s => Assert.Equal("wave", Current.Animation.Name));
        // A jump is a frame whose animation time is lower than that of the frame before.
        var jumped = seen.Where((s, i) => i > 0 && s.AnimationTime < seen[i - 1].AnimationTime).Select(s => s.Time);
        Assert.Equal(jumps, jumped);
        // After each jump the frame's own step has played on from 1 s.
        Assert.All(seen.Where(s => jumps.Contains(s.Time)), s => Assert.Equal(1 + Step * timeScale, s.AnimationTime, 5));
        Assert.All(seen.Where(s => s.Time < jumps[0]), s => Assert.Equal(s.Time * timeScale, s.AnimationTime, 5));
        // The highest time seen is the end of wave, so the tail is played to its end and not
        // beyond.
        Assert.Equal(2f, seen.Max(s => s.AnimationTime), 5);
    }

    [Fact]
    public void An_intro_of_one_frame_gives_way_to_the_looping_animation_on_the_first_frame_after_it_completes()
    {
        Looper("blink", "wave");
        _host.Step(2);
        // The intro must not repeat, so the looper has also turned off the loop flag the skeleton
        // was spawned with.
        Assert.Equal(("blink", false, false), (Current.Animation.Name, Current.Loop, _skeleton.Loop));
        var completedAt = _host.RunUntil(() => Current.IsComplete, maxFrames: 10);
        Assert.Equal("blink", Current.Animation.Name);

        _host.Step();

        // The frame that swaps the animation also plays it, so wave already stands at one step,
        // 0.125 s.
        Assert.Equal(("wave", true, (float)Step), (Current.Animation.Name, Current.Loop, Current.TrackTime));
        Assert.True(completedAt <= 1);
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    public static TheoryData<bool, string, string> Unstartable() => new()
    {
        { false, "wave", "SkeletonAnimation Not Found" },
        { true, "", "找不到起始动画不能为空" },
        { true, "fly", "找不到起始动画, Name = fly" },
    };

    [Theory]
    [MemberData(nameof(Unstartable))]
    public void A_start_that_cannot_find_what_it_needs_logs_why_and_leaves_the_looper_inactive(bool onSkeleton, string start, string message)
    {
        // The loop name is valid in each case, so "wave" on the track would mean that the looper
        // had run in spite of the error.
        var looper = (onSkeleton ? _skeleton.GameObject : new GameObject("bare")).AddComponent<SpineSegLooper>();
        (looper.StartAnim, looper.LoopAnim, looper.SingleAnimStartLoop) = (start, "wave", true);

        _host.Step(40);

        Assert.Equal(message, Assert.Single(_host.Log.Lines(LogLevel.Error)));
        Assert.NotEqual("wave", _skeleton.AnimationState!.GetCurrent(0)?.Animation.Name);
    }

    [Fact]
    public void A_missing_loop_animation_fails_once_when_the_intro_completes()
    {
        Looper("blink", "nope");

        _host.Step(10);

        // Ten frames go well past the end of blink, so a single error shows that the failed lookup
        // is not repeated each frame.
        Assert.Equal("找不到循环动画, Name = nope", Assert.Single(_host.Log.Lines(LogLevel.Error)));
        Assert.Equal("blink", Current.Animation.Name);
    }
}
