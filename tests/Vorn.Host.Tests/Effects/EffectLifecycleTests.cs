/*
 * Follows effects through time: restarting, stopping at once or by nature, and changing speed,
 * animation, colour and skew. Each test builds its sources first, because Wake returns an effect
 * that has already measured them, then calls the effect and steps a headless host. Everything
 * builds the full mix of skeleton, animators and particles; other tests use only the source they
 * need. The host advances 0.1 s per frame, so frame counts translate directly into the times
 * compared.
 */
using Vorn.Engine;
using Vorn.Skeleton;
using Vorn.Skeleton.Engine;
using Vorn.Skeleton.Tests;
using Xunit;
using static Vorn.Host.Tests.Effects.EffectParts;

namespace Vorn.Host.Tests.Effects;

public sealed class EffectLifecycleTests : IDisposable
{
    /// <summary>
    /// Turns frame counts into seconds: Step(5) is 0.5 s, Step(20) is 2 s. The time ranges below
    /// allow for about one such step.
    /// </summary>
    private const double Step = 0.1;

    private readonly HeadlessHost _host = new(step: Step);

    public void Dispose() => _host.Dispose();

    private double Now => _host.World.Time.Time;

    /// <summary>A skeleton (first animation "wave", 2 s) with an animator and particles on its object and an animator and particles below it.</summary>
    private (Effect Effect, SkeletonAnimationComponent Skeleton, Animator[] Animators, ParticleSystem[] Systems) Everything(bool skeletonLoops = false)
    {
        // In both arrays index 0 is on the root and does not loop, while index 1 is on the child
        // and loops. Wake comes last so that the effect finds all of them.
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load(), loop: skeletonLoops);
        var root = skeleton.GameObject;
        var child = Child(root, "glow");
        Animator[] animators = [Animator(root, 1, state: "pop"), Animator(child, 4, loop: true, state: "pulse")];
        ParticleSystem[] systems = [Particles(root, duration: 1), Particles(child, duration: 1, loop: true)];
        return (Wake(root), skeleton, animators, systems);
    }

    [Theory]
    [InlineData(1f, 1.4, 1.6001)] // emission ends with the cycle under way (at 1 s), the last particles live 1 s more
    [InlineData(30f, 5.0001, 5.1001)] // the particles outlive the limit: the first frame more than 5 s after the call
    public void After_StopByNature_an_effect_stops_when_no_particle_lives_or_after_five_seconds(float lifetime, double earliest, double latest)
    {
        var root = Root();
        Particles(root, duration: 1, loop: true, lifetime: lifetime);
        Particles(Child(root, "sparks"), duration: 1, loop: true, lifetime: lifetime);
        var effect = Wake(root);
        // Half a second of the 1 s cycle is gone before the call. In the first case emission lasts
        // 0.5 s more and the last particle another 1 s, so the stop is due about 1.5 s after the
        // call.
        _host.Step(5);
        Assert.False(effect.IsStop());
        Assert.True(effect.IsLoop());

        effect.StopByNature();
        var calledAt = Now;

        Assert.False(effect.IsLoop());
        // The effect remembers which systems it stopped looping, so they are still listed although
        // their Loop flag is now off.
        Assert.Equal(2, effect.GetLoopParticleSystems().Count);
        Assert.All(effect.GetLoopParticleSystems(), s => Assert.False(s.Main.Loop));
        _host.RunUntil(effect.IsStop, maxFrames: 200);
        Assert.InRange(Now - calledAt, earliest, latest);
    }

    [Fact]
    public void StopAll_holds_the_animators_on_the_end_of_their_first_state_stops_the_particles_and_clears_the_skeleton()
    {
        var (effect, skeleton, animators, systems) = Everything();
        // A second state is added so that the animator can be somewhere other than its first state
        // when StopAll is called; StopAll then has to bring it back to "pop".
        animators[0].Controller = new AnimatorController([.. animators[0].Controller!.States, new AnimatorState("other", new AnimationClip("other", [], 1))]);
        effect.RestartAll(forceStart: true, 0);
        animators[0].Play("other");
        _host.Step(3);

        effect.StopAll();
        // Two seconds pass after the stop to show that the animators are held: with speed 0 they
        // stay at normalized time 1, even the looping one.
        _host.Step(20);

        Assert.All(animators, a => Assert.Equal(0f, a.Speed));
        Assert.Equal(Vorn.Engine.Animator.StringToHash("pop"), animators[0].GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(1f, animators[0].GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(1f, animators[1].GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.All(systems, s => Assert.False(s.IsEmitting));
        Assert.True(systems[0].IsStopped);
        Assert.Null(skeleton.AnimationState!.GetCurrent(0));
        // No entry after a stop: a skeleton effect reports a stop only once restarted and finished.
        Assert.False(effect.IsStop());
    }

    [Fact]
    public void RestartAll_beyond_the_real_length_starts_the_animators_and_the_skeleton_at_their_end()
    {
        var (effect, skeleton, animators, systems) = Everything();
        // The changed speed and the stop by nature are there to be undone by the restart: the
        // speeds must return to 1 and the second system must loop again.
        effect.SetSpeed(3);
        effect.StopByNature();

        // 10 s lies beyond the real length of 2 s. The skeleton's entry is held at 2, and both
        // animators go to the end of their own state: the 4 s one would read 0.5 if it were only
        // placed at 2 s.
        effect.RestartAll(forceStart: false, 10);

        Assert.Equal(2f, effect.getRealLength());
        Assert.All(animators, a => Assert.Equal((1f, 1f), (a.Speed, a.GetCurrentAnimatorStateInfo(0).NormalizedTime)));
        var entry = skeleton.AnimationState!.GetCurrent(0)!;
        Assert.Equal(("wave", 2f, 1f, false), (entry.Animation.Name, entry.TrackTime, entry.TimeScale, entry.Loop));
        Assert.True(entry.IsComplete);
        Assert.All(systems, s => Assert.Equal(1f, s.Main.SimulationSpeed));
        Assert.True(systems[1].Main.Loop, "the restart undoes the stop by nature");
        Assert.All(systems, s => Assert.True(s.IsPlaying));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void RestartAll_plays_the_particles_when_they_play_on_awake_or_when_forced(bool playOnAwake, bool forceStart, bool plays)
    {
        var root = Root();
        var system = Particles(root, duration: 2, playOnAwake: playOnAwake);
        var effect = Wake(root);
        // Stopping and waiting 3 s leaves the system fully stopped, so if it plays afterwards the
        // restart is the cause.
        system.Stop();
        _host.Step(30);
        Assert.True(system.IsStopped);

        effect.RestartAll(forceStart, 0.5f);

        Assert.Equal((plays, !plays), (system.IsPlaying, system.IsStopped));
        // The system is already at the requested time without a frame having run, so the restart
        // moves it there directly.
        if (plays)
            Assert.Equal(0.5f, system.Time, 3);
    }

    /// <summary>
    /// The speed is held between 0 and 100: negative values and NaN become 0, and 1000 becomes 100.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1000f, 100f)]
    public void SetSpeed_reaches_every_animator_particle_system_and_the_skeleton(float speed, float applied)
    {
        var (effect, skeleton, animators, systems) = Everything();

        effect.SetSpeed(speed);

        Assert.All(animators, a => Assert.Equal(applied, a.Speed));
        Assert.All(systems, s => Assert.Equal(applied, s.Main.SimulationSpeed));
        Assert.Equal(applied, skeleton.TimeScale);
    }

    [Fact]
    public void SetSpeed_reaches_the_segment_looper_which_keeps_its_floor()
    {
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        var looper = skeleton.GameObject.AddComponent<SpineSegLooper>();
        looper.StartAnim = "wave";
        var effect = Wake(skeleton.GameObject);
        _host.Step();

        effect.SetSpeed(2);
        Assert.Equal((2f, 2f), (looper.TimeScale, skeleton.TimeScale));
        // The looper raises 0 to its floor of 0.01 and passes that on to the skeleton, so a looped
        // skeleton slows to a crawl but does not freeze.
        effect.SetSpeed(0);
        Assert.Equal((0.01f, 0.01f), (looper.TimeScale, skeleton.TimeScale));
        Assert.True(effect.IsLoop());
        Assert.False(effect.IsStop());
    }

    [Fact]
    public void A_skeleton_effect_stops_once_its_restarted_entry_completes_unless_the_skeleton_loops()
    {
        // Both are spawned playing "idle", but RestartAll plays the first animation in the data,
        // "wave", which sets the time expected below.
        var once = Wake(TestSkeletons.Spawn(TestSkeletons.Load(), "idle").GameObject);
        var looping = Wake(TestSkeletons.Spawn(TestSkeletons.Load(), "idle", loop: true, name: "looping").GameObject);
        _host.Step();
        // An entry that the effect did not start itself does not count towards a stop.
        Assert.False(once.IsStop(), "nothing restarted yet");

        once.RestartAll(forceStart: false, 0);
        looping.RestartAll(forceStart: false, 0);
        var startedAt = Now;
        _host.RunUntil(once.IsStop, maxFrames: 40);

        // "wave", the first animation, lasts 2 s.
        Assert.InRange(Now - startedAt, 2 - 1e-4, 2 + Step + 1e-4);
        // With the 2 s already run this covers two full rounds of "wave", so the looping skeleton
        // has passed its end without reporting a stop.
        _host.Step(20);
        Assert.False(looping.IsStop());
    }

    /// <summary>
    /// Index 1 is "idle"; index 0 is "wave", which already plays, and -1 and 3 are outside the
    /// list, so those three leave the entry untouched at time 0. A start time of 5 is cut to the
    /// measured 2 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, "wave", 0f)]
    [InlineData(-1, 0.5f, "wave", 0f)]
    [InlineData(3, 0.5f, "wave", 0f)]
    [InlineData(1, 0.5f, "idle", 0.5f)]
    [InlineData(1, 5f, "idle", 2f)]
    public void SetAnimation_switches_to_another_animation_of_the_skeleton_held_within_the_measured_length(int index, float stTime, string playing, float trackTime)
    {
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        var effect = Wake(skeleton.GameObject);
        // Puts a "wave" entry on the track at time 0, which the refused calls must leave alone.
        effect.RestartAll(forceStart: false, 0);

        effect.SetAnimation(index, stTime);

        var entry = skeleton.AnimationState!.GetCurrent(0)!;
        Assert.Equal((playing, trackTime), (entry.Animation.Name, entry.TrackTime));
        // The length stays the one measured for "wave".
        Assert.Equal(2f, effect.getRealLength());
    }

    [Fact]
    public void SetColor_tints_the_skeleton_and_SetSkew_sets_its_skew_direction()
    {
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        var effect = Wake(skeleton.GameObject);

        // Four different components would reveal swapped channels in the conversion to the
        // skeleton's own colour type.
        effect.SetColor(new Color(1, 0.5f, 0.25f, 0.75f));
        effect.SetSkew(0.2f, -0.1f);

        Assert.Equal(new Rgba(1, 0.5f, 0.25f, 0.75f), skeleton.Skeleton!.Color);
        Assert.Equal((0.2f, -0.1f), (skeleton.Renderer.SkewX, skeleton.Renderer.SkewY));
    }

    [Fact]
    public void A_skeleton_given_other_data_after_Init_is_not_restarted_until_Init_runs_again()
    {
        var skeleton = TestSkeletons.Spawn(TestSkeletons.Load());
        var effect = Wake(skeleton.GameObject);
        // The bundle has the same contents under another name, so the asset loaded from it is a
        // different object. The effect has to notice the replaced data even though the animations
        // are alike.
        var other = AssetBundle.LoadFromMemory(TestSkeletons.Bundle(), "other")!;
        skeleton.SkeletonDataAsset = SkeletonDataAsset.Load(other, TestSkeletons.SkeletonPath);

        effect.RestartAll(forceStart: false, 0);

        Assert.Contains("call Init after changing the skeleton", Assert.Single(_host.Log.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        // The refused restart leaves the track empty instead of playing an animation from the old
        // data on the new skeleton.
        Assert.Null(skeleton.AnimationState!.GetCurrent(0));
        effect.Init();
        effect.RestartAll(forceStart: false, 0);
        Assert.Equal("wave", skeleton.AnimationState.GetCurrent(0)!.Animation.Name);
    }
}
