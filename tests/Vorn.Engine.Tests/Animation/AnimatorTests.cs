/*
 * Tests the Animator at run time: which state it is in, how far through, and what its clips write
 * to transforms and sprite renderers. Animated builds an object with a controller, Run or the
 * host's Step moves the manual clock, and the tests then compare the state info and the driven
 * values with times worked out by hand. Most of them share a controller of two states, idle moving
 * x and hit moving y, so the axis tells which state wrote a value. The last tests check name
 * hashing and curve evaluation directly, without stepping frames.
 */
using System.Numerics;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests.Animation;

/// <summary>Animators: state info, playing states, loop and clamp, speeds, and what their clips drive.</summary>
public sealed class AnimatorTests : IDisposable
{
    // Frames of 0.1 s (the first has none), so times are plain to follow.
    private readonly HeadlessHost _host = new(step: 0.1);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// State info carries the hash and not the name, so the tests compare against these.
    /// </summary>
    private static readonly int Idle = Animator.StringToHash("idle");
    private static readonly int Hit = Animator.StringToHash("hit");

    /// <summary>"idle": 2 s, looping, x from 0 to 2. "hit": 1 s, held at its end, y from 0 to 10.</summary>
    private static AnimatorController Controller(string? hitNext = null, float hitSpeed = 1) => new(
    [
        new AnimatorState("idle", new AnimationClip("sway", [Curve(AnimatedProperty.Position, 0, [0, 2], [0, 2])]), loop: true),
        new AnimatorState("hit", new AnimationClip("jolt", [Curve(AnimatedProperty.Position, 1, [0, 1], [0, 10])]), hitSpeed, next: hitNext),
    ]);

    /// <summary>
    /// Builds a curve with one value per key, which is what the fixed 1 means; a sprite curve needs
    /// four. An empty path drives the animator's own object, and another path is looked up below
    /// it.
    /// </summary>
    private static AnimationCurve Curve(AnimatedProperty property, int component, float[] times, float[] values, string path = "") =>
        new(path, property, component, 1, times, values);

    private Animator Animated(AnimatorController controller)
    {
        var animator = new GameObject("hero").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>Steps frames of 0.1 s after the first (which has none).</summary>
    private void Run(float seconds)
    {
        // This frame takes no time, so the frames after it add up to exactly the seconds asked
        // for. Call Run once at the start of a test and use Step afterwards, or a second call
        // would add a frame too many.
        _host.Step();
        // Rounding matters because a cast alone cuts off the fraction: a product that came out
        // just under a whole number would lose a frame.
        _host.Step((int)MathF.Round(seconds * 10));
    }

    [Fact]
    public void The_default_state_reports_its_hash_length_loop_and_normalised_time_and_drives_its_curves()
    {
        var animator = Animated(Controller());
        // The default state is already entered before any frame has run, with no time passed.
        Assert.Equal(new AnimatorStateInfo(Idle, 2, true, 0, 1), animator.GetCurrentAnimatorStateInfo(0));

        Run(0.5f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal((Idle, 2f, true), (info.ShortNameHash, info.Length, info.Loop));
        // 0.5 s of a 2 s clip is 0.25, and x, which rises 1 per second, stands at 0.5.
        Assert.Equal(0.25f, info.NormalizedTime, 1e-5f);
        Assert.Equal(0.5f, animator.Transform.LocalPosition.X, 1e-5f);
        Assert.True(animator.HasState(0, Hit));
        Assert.False(animator.HasState(0, Animator.StringToHash("run")));
    }

    [Fact]
    public void Play_enters_a_state_at_a_normalised_time_at_once_and_it_runs_on_from_there()
    {
        var animator = Animated(Controller());
        Run(0.3f);

        // The info is read before another frame runs, which shows that Play changes the state at
        // once. The pose follows with the next frame: 0.5 + 0.1 s of 1 s is 0.6, so y is 6.
        animator.Play(Hit, 0, 0.5f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal((Hit, 1f, false, 0.5f), (info.ShortNameHash, info.Length, info.Loop, info.NormalizedTime));

        _host.Step();
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-5f);
        Assert.Equal(6f, animator.Transform.LocalPosition.Y, 1e-4f);
        Assert.Equal(0.3f, animator.Transform.LocalPosition.X, 1e-5f); // what idle left stays

        // Layer -1 is accepted as the default layer. The start is 0.25 × 2 s = 0.5 s, and one
        // frame makes it 0.6 s: normalised 0.3, with x at 0.6.
        animator.Play("idle", -1, 0.25f); // by name, on the default layer
        _host.Step();
        Assert.Equal(0.3f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-5f);
        Assert.Equal(0.6f, animator.Transform.LocalPosition.X, 1e-5f);
    }

    /// <summary>
    /// For idle, 5.5 s / 2 s = 2.75 passes, and the fraction 0.75 of the way from 0 to 2 gives x =
    /// 1.5. For hit, the time stops at 1 although 2.5 s have gone by, and y stays at 10.
    /// </summary>
    [Theory]
    [InlineData("idle", 5.5f, 2.75f, 1.5f)] // looping: counts passes, the pose comes round again
    [InlineData("hit", 2.5f, 1f, 10f)]      // held at its end
    public void A_looping_state_counts_on_past_its_end_and_one_that_does_not_loop_holds_its_last_pose(string state, float seconds, float normalizedTime, float value)
    {
        var animator = Animated(Controller());
        animator.Play(state);

        Run(seconds);

        Assert.Equal(normalizedTime, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-4f);
        var position = animator.Transform.LocalPosition;
        Assert.Equal(value, state == "idle" ? position.X : position.Y, 1e-3f);
    }

    [Fact]
    public void Speed_0_freezes_the_time_and_a_state_played_meanwhile_shows_its_pose()
    {
        var animator = Animated(Controller());
        Run(0.4f);
        animator.Speed = 0;
        // Five frames at speed 0 leave the time at 0.4 s of 2 s, which is 0.2.
        _host.Step(5);
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-5f);

        // How an effect is stopped on its last frame: the state at its end, frozen.
        animator.Play(Hit, 0, 1);
        // No animation time passes in this frame, yet the pose must still be written: y goes to
        // 10. Skipping the work at speed 0 would leave the old pose on show.
        _host.Step();
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(10f, animator.Transform.LocalPosition.Y, 1e-5f);

        animator.Speed = 1;
        animator.Play(Hit, 0, 0);
        _host.Step(2);
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-5f);
    }

    /// <summary>
    /// After 0.3 s on the 1 s clip the rows give 0.3 × 2 = 0.6, then 1 - 0.3 = 0.7, then 0.3 × 0.5
    /// = 0.15.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 0.5f, 0.6f)]   // twice the state's speed: half the length, twice as far
    [InlineData(-1f, 1f, 1f, 0.7f)]    // backwards from its end
    [InlineData(1f, 0.5f, 1f, 0.15f)]  // the animator's speed multiplies the state's
    public void The_state_speed_and_the_animator_speed_multiply(float stateSpeed, float animatorSpeed, float length, float normalizedTime)
    {
        var animator = Animated(Controller(hitSpeed: stateSpeed));
        animator.Speed = animatorSpeed;
        // A state that runs backwards has to start at its end; from 0 it would have nothing left
        // to play.
        animator.Play(Hit, 0, stateSpeed < 0 ? 1 : 0);

        Run(0.3f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        // The length is the clip's divided by the size of the state's speed, so it stays positive
        // when playing backwards and does not change with the animator's speed.
        Assert.Equal(length, info.Length, 1e-6f);
        Assert.Equal(normalizedTime, info.NormalizedTime, 1e-5f);
    }

    [Fact]
    public void A_state_that_ends_goes_on_to_its_next_state_with_the_time_left_over()
    {
        var animator = Animated(Controller(hitNext: "idle"));
        animator.Play(Hit);

        // hit uses up 1 s, and the remaining 0.4 s must be carried into idle. Dropping the rest at
        // the change would make the result depend on where frames fall.
        Run(1.4f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Idle, info.ShortNameHash);
        Assert.Equal(0.2f, info.NormalizedTime, 1e-4f); // 0.4 s into idle's 2 s
    }

    [Fact]
    public void Sprite_frames_step_and_colours_blend_on_the_sprite_renderer_of_the_path()
    {
        var hero = new GameObject("hero");
        var body = new GameObject("body");
        body.Transform.SetParent(hero.Transform);
        var sprite = body.AddComponent<SpriteRenderer>();
        // A sprite key holds four values, a source rectangle, so the eight numbers are two keys.
        // Component 3 of the colour is alpha; the other channels have no curve and stay at 1.
        var clip = new AnimationClip("blink",
        [
            new AnimationCurve("body", AnimatedProperty.Sprite, 0, 4, [0, 0.5f], [0, 0, 16, 16, 16, 0, 16, 16]),
            new AnimationCurve("body", AnimatedProperty.Color, 3, 1, [0, 1], [1, 0]),
        ]);
        var animator = hero.AddComponent<Animator>();
        animator.Controller = new AnimatorController([new AnimatorState("blink", clip, loop: true)]);

        // At 0.4 s alpha has blended to 1 - 0.4 = 0.6, but the sprite still shows its first
        // rectangle, although its curve was not made with stepped. Blending would show a slice
        // between two frames. The next frame reaches the key at 0.5 s.
        Run(0.4f);
        Assert.Equal(new Rect(0, 0, 16, 16), sprite.SourceRect);
        Assert.Equal(new Color(1, 1, 1, 0.6f), sprite.Color);
        _host.Step();
        Assert.Equal(new Rect(16, 0, 16, 16), sprite.SourceRect);
    }

    [Fact]
    public void A_curve_whose_object_is_missing_is_skipped_with_one_warning_and_the_others_still_play()
    {
        // The first curve names an object that does not exist, the second needs a SpriteRenderer
        // that hero lacks, and the third is good. Halfway from 1 to 3 its scale is 2.
        var clip = new AnimationClip("move",
        [
            Curve(AnimatedProperty.Position, 0, [0, 1], [0, 1], path: "nowhere"),
            Curve(AnimatedProperty.Color, 0, [0, 1], [0, 1]),
            Curve(AnimatedProperty.Scale, 2, [0, 1], [1, 3]),
        ]);
        var animator = Animated(new AnimatorController([new AnimatorState("move", clip)]));

        Run(0.5f);

        Assert.Equal(2f, animator.Transform.LocalScale.Z, 1e-5f);
        var warnings = _host.Log.Lines(LogLevel.Warning);
        // Six frames have run, so two warnings mean one for each broken curve and not one for each
        // frame.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"nowhere\", which is not below hero", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("has no SpriteRenderer", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_state_is_a_warning_and_changes_nothing_and_a_layer_other_than_0_throws()
    {
        var animator = Animated(Controller());
        Run(0.2f);

        animator.Play(Animator.StringToHash("run"));

        Assert.Equal(Idle, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // The hash is all the message can give, since a name cannot be got back from it.
        Assert.Contains("has no state with hash " + Animator.StringToHash("run"), Assert.Single(_host.Log.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Play(Idle, 1));
        // An animator without a controller answers with a default info and does not throw.
        Assert.Equal(default, new GameObject("bare").AddComponent<Animator>().GetCurrentAnimatorStateInfo(0));
    }

    [Fact]
    public void A_disabled_animator_holds_still_and_goes_on_from_where_it_was()
    {
        var animator = Animated(Controller());
        Run(0.2f);
        animator.Enabled = false;
        // Time spent disabled is not caught up later: 0.2 s before and 0.1 s after make 0.3 s of 2
        // s, which is 0.15.
        _host.Step(5);
        Assert.Equal(0.1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-5f);

        animator.Enabled = true;
        _host.Step();
        Assert.Equal(0.15f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-5f);
    }

    /// <summary>
    /// The hashes are fixed numbers, so a change of algorithm or encoding fails here. Case counts,
    /// as "idle" and "Idle" show, and a CRC with its top bit set comes out negative as an int.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("idle", -601574123)]
    [InlineData("Idle", 2081823275)]
    [InlineData("walk", -1919845803)]
    [InlineData("Take 001", -1599136057)]
    [InlineData("出现", 1150167426)]
    public void State_names_hash_to_the_crc_32_of_their_utf_8_bytes(string name, int hash) =>
        Assert.Equal(hash, Animator.StringToHash(name));

    [Fact]
    public void Curves_hold_their_first_and_last_values_outside_their_keys_and_steps_hold_until_the_next_key()
    {
        var linear = new AnimationCurve("", AnimatedProperty.Position, 0, 1, [0.5f, 1, 2], [1, 3, -1]);
        var stepped = new AnimationCurve("", AnimatedProperty.Position, 0, 1, [0.5f, 1, 2], [1, 3, -1], stepped: true);
        // The times fall before the first key, on it, halfway between two pairs of keys, and after
        // the last. Halfway, linear gives (1 + 3) / 2 = 2 and (3 - 1) / 2 = 1, while stepped keeps
        // the earlier key's 1 and 3.
        float[] times = [0, 0.5f, 0.75f, 1.5f, 9];

        Assert.Equal([1f, 1f, 2f, 1f, -1f], times.Select(t => At(linear, t)));
        Assert.Equal([1f, 1f, 1f, 3f, -1f], times.Select(t => At(stepped, t)));
    }

    private static float At(AnimationCurve curve, float time)
    {
        // Evaluate writes into the caller's buffer, which needs one slot for each value of a key;
        // these curves have one.
        var value = new float[1];
        curve.Evaluate(time, value);
        return value[0];
    }
}
