/*
 * Checks how AnimationState times, mixes, layers and clears animations, when it raises events, and
 * which arguments it refuses. SetAnimation puts an entry on a track, Update moves time and raises
 * events, and Apply writes the pose into a skeleton, so bones and slots are read only after an
 * Apply. One test reads the shared fixture; the others build their data through Make from one of
 * two JSON texts. TwoPoses holds each pose still, so a blended value depends on the mix weight
 * alone, and Beats numbers its event keys so that a list of integers shows what fired.
 */
namespace Vorn.Skeleton.Tests;

public class AnimationStateTests
{
    // "a" turns the arm to 0°, moves the root and shows a white body; "b" turns the arm to 60°, leaves
    // the root alone and shows a clear gem.
    private const string TwoPoses = """
        "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "rotation": 10 } ],
        "slots": [ { "name": "s", "bone": "arm" } ],
        "skin": { "s": { "body": { "type": "region" }, "gem": { "type": "region", "region": "gem" } } },
        "animations": {
          "a": {
            "bones": { "arm": { "rotate": [ { "time": 0, "angle": -10 }, { "time": 1, "angle": -10 } ] }, "root": { "translate": [ { "time": 0, "x": 8 } ] } },
            "slots": { "s": { "attachment": [ { "time": 0, "name": "body" } ], "color": [ { "time": 0, "color": [1, 1, 1, 1] } ] } }
          },
          "b": {
            "bones": { "arm": { "rotate": [ { "time": 0, "angle": 50 }, { "time": 1, "angle": 50 } ] } },
            "slots": { "s": { "attachment": [ { "time": 0, "name": "gem" } ], "color": [ { "time": 0, "color": [0, 0, 0, 0] } ] } }
          },
          "c": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 200 } ] } } }
        },
        "mix": { "default": 0.4, "pairs": [ { "from": "b", "to": "a", "duration": 0 } ] }
        """;

    // Events at 0, 0.25 and 0.75 of a one-second animation, and one at its very end.
    private const string Beats = """
        "bones": [ { "name": "root" } ],
        "events": { "beat": {} },
        "animations": { "beats": {
          "bones": { "root": { "rotate": [ { "time": 0 }, { "time": 1 } ] } },
          "events": [ { "time": 0, "name": "beat", "int": 0 }, { "time": 0.25, "name": "beat", "int": 1 }, { "time": 0.75, "name": "beat", "int": 2 }, { "time": 1, "name": "beat", "int": 3 } ]
        } }
        """;

    [Fact]
    public void Halfway_through_a_mix_each_property_is_halfway_between_the_two_poses()
    {
        var (data, skeleton, state) = Make(TwoPoses);
        state.SetAnimation(0, data.FindAnimation("a")!, loop: true);
        state.Update(0.3f);
        var entry = state.SetAnimation(0, data.FindAnimation("b")!, loop: true);
        // The listed pair covers only b to a, so going from a to b takes the default 0.4 s.
        Assert.Equal(0.4f, entry.MixDuration);

        state.Update(0.1f);
        state.Apply(skeleton);
        // A quarter of the way in (0.1 of 0.4 s) the old attachment still shows, and at half,
        // below, the new one does. An attachment has no in-between value, so it has to switch in
        // one step.
        Assert.Equal("body", skeleton.Slots[0].Attachment?.Name);

        state.Update(0.1f);
        state.Apply(skeleton);

        Assert.Equal(0.2f, entry.MixTime);
        // Rotation keys add to the arm's setup rotation of 10°: a gives 10 − 10 = 0° and b gives
        // 10 + 50 = 60°, so a weight of 0.2 / 0.4 puts the arm at 30°.
        Fixtures.Near(30, skeleton.Bones[1].Rotation);
        // "b" does not key the root: it goes halfway back to its setup pose, not a jump at the end.
        Fixtures.Near(4, skeleton.Bones[0].X);
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 0.5f), skeleton.Slots[0].Color);
        Assert.Equal("gem", skeleton.Slots[0].Attachment?.Name);

        state.Update(0.2f);
        state.Apply(skeleton);
        // At 0.4 s the mix is over and the older entry is let go. From then on b alone sets the
        // pose, with the root exactly at its setup position.
        Assert.Null(entry.MixingFrom);
        Fixtures.Near(60, skeleton.Bones[1].Rotation);
        Assert.Equal(0, skeleton.Bones[0].X);
    }

    [Fact]
    public void A_mix_turns_the_short_way_and_a_pair_with_no_mix_cuts_at_once()
    {
        var (data, skeleton, state) = Make(TwoPoses);
        state.SetAnimation(0, data.FindAnimation("b")!, loop: true);
        state.Update(0.1f);
        var cut = state.SetAnimation(0, data.FindAnimation("a")!, loop: true);
        // The pair's duration of 0 wins over the default 0.4 s, so there is no older entry to
        // blend with, and c below mixes from a alone.
        Assert.Null(cut.MixingFrom);

        state.SetAnimation(0, data.FindAnimation("c")!, loop: true);
        state.Update(0.2f);
        state.Apply(skeleton);

        // From 0° to 210° the short way is back through -75°, not forward through 105°.
        Fixtures.Near(-75, skeleton.Bones[1].Rotation);
        state.Update(0.2f);
        state.Apply(skeleton);
        // The finished mix gives c's own 10 + 200 = 210°, not the equal angle of −150° that the
        // short way was heading for.
        Fixtures.Near(210, skeleton.Bones[1].Rotation);
    }

    [Fact]
    public void A_mix_over_a_mix_blends_all_three_and_ends_with_the_newest()
    {
        var (data, skeleton, state) = Make(TwoPoses);
        state.SetAnimation(0, data.FindAnimation("a")!, loop: true);
        state.Update(0.1f);
        var b = state.SetAnimation(0, data.FindAnimation("b")!, loop: true);
        state.Update(0.2f);
        var c = state.SetAnimation(0, data.FindAnimation("c")!, loop: true);
        // b was only half mixed in (0.2 of 0.4 s) when c replaced it, which leaves a chain of
        // three: c from b from a.
        Assert.Same(b, c.MixingFrom);
        Assert.NotNull(b.MixingFrom);

        // One step moves both mixes: b over a from 0.2 to 0.4 s, c over b from 0 to 0.2 s.
        state.Update(0.2f);
        state.Apply(skeleton);
        // b over a is done (0.4 s), so under c lies b's 60°; c (210°) is half in: 135°.
        Assert.Null(b.MixingFrom);
        // 60 + (210 − 60) / 2 = 135. The gap of 150° is less than half a turn, so this mix goes
        // forward.
        Fixtures.Near(135, skeleton.Bones[1].Rotation);
    }

    /// <summary>
    /// The columns are loop, start time, update steps and the expected Int values in firing order.
    /// Sixteen steps of 0.125 s add up to exactly 2 s, so the first case ends on the start of a
    /// third pass, hence its last 0.
    /// </summary>
    public static TheoryData<bool, float, float[], int[]> EventCases => new()
    {
        // Small steps through two loops: every key once per pass; the keys at 1 and at 0 of the next pass both fire.
        { true, 0, Enumerable.Repeat(0.125f, 16).ToArray(), [0, 1, 2, 3, 0, 1, 2, 3, 0] },
        // A wrap that passes a key: 0.9 → 1.3 passes the end (3), the next pass's start (0) and 0.25 (1).
        { true, 0.9f, [0.4f], [3, 0, 1] },
        // One large step passing two keys fires both, in order.
        { true, 0.1f, [0.7f], [1, 2] },
        // A step over more than a whole pass fires each key of every pass crossed.
        { true, 0.5f, [1.5f], [2, 3, 0, 1, 2, 3, 0] },
        // Without loop the keys fire once; the end key fires when the end is reached; after that nothing.
        { false, 0, [0.5f, 0.5f, 0.5f, 2], [0, 1, 2, 3] },
        // A zero step right after the start fires the key at the start and nothing else.
        { false, 0, [0, 0, 0.1f], [0] },
        // A jump to a key's time fires that key on the next update; onto a pass boundary, both the end key and the start key.
        { true, 1, [0.1f], [3, 0] },
        { false, 0.25f, [0.1f], [1] },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Events_fire_once_per_pass_through_their_key_time(bool loop, float startAt, float[] steps, int[] fired)
    {
        var (data, _, state) = Make(Beats);
        var seen = new List<int>();
        state.Event += (entry, e) => seen.Add(e.Int);
        var entry = state.SetAnimation(0, data.Animations[0], loop);
        // A jump does not fire the keys it skips: a start at 0.9 leaves 0, 1 and 2 out of the
        // list. For a start of 0 the time is not set at all, so those cases test a fresh entry.
        if (startAt > 0)
            entry.TrackTime = startAt;

        foreach (var step in steps)
            state.Update(step);

        Assert.Equal(fired, seen);
    }

    [Fact]
    public void Events_carry_their_entry_and_key_values_and_only_the_current_entry_fires()
    {
        var data = Fixtures.Read();
        var state = new AnimationState(data);
        var seen = new List<(TrackEntry Entry, string Name, string Text, float Time)>();
        state.Event += (entry, e) => seen.Add((entry, e.Data.Name, e.String, e.Time));
        var walk = state.SetAnimation(0, data.FindAnimation("walk")!, loop: true);

        state.Update(0.5f);
        var run = state.SetAnimation(0, data.FindAnimation("run")!, loop: true);
        state.Update(0.3f);

        // walk went on under run through 0.75 without firing its key there.
        Assert.Null(run.MixingFrom);
        // The time is the key's own 0.25, not the 0.5 that the update had reached.
        Assert.Equal([(walk, "step", "left", 0.25f)], seen);
    }

    [Fact]
    public void A_listener_may_change_tracks_but_not_update_the_state()
    {
        var (data, _, state) = Make(Beats);
        var animation = data.Animations[0];
        TrackEntry? restarted = null;
        // With ??= only the first event restarts the animation. Later events, the new entry's
        // among them, change nothing, so there is a single entry to compare with.
        state.Event += (entry, e) => restarted ??= state.SetAnimation(0, animation, loop: false);
        state.SetAnimation(0, animation, loop: false);

        state.Update(0.3f);

        Assert.Same(restarted, state.GetCurrent(0));
        var reentrant = new AnimationState(data);
        reentrant.Event += (entry, e) => reentrant.Update(0.1f);
        reentrant.SetAnimation(0, animation, loop: false);
        // The inner Update throws inside the listener, and the exception comes out through the
        // outer call.
        Assert.Throws<InvalidOperationException>(() => reentrant.Update(0.1f));
        // The state has to be usable after that failure: if it still counted as updating, the last
        // Update would throw too. Clearing first removes the entry whose events call the listener.
        reentrant.ClearTracks();
        reentrant.Update(0.1f);
    }

    [Fact]
    public void An_entry_is_complete_once_its_track_time_reaches_the_animation_end()
    {
        var (data, _, state) = Make(Beats);
        var once = state.SetAnimation(0, data.Animations[0], loop: false);
        // A second track lets both entries run side by side through the same updates.
        var looping = state.SetAnimation(1, data.Animations[0], loop: true);
        Assert.Equal(1, once.AnimationEnd);

        state.Update(0.6f);
        Assert.False(once.IsComplete);
        Assert.False(looping.IsComplete);
        state.Update(0.4f);
        Assert.True(once.IsComplete);
        Assert.True(looping.IsComplete);
        // After 0.6 + 0.4 s the entry without loop holds its last moment, while the looping one
        // has wrapped to the start.
        Assert.Equal(1, once.AnimationTime);
        Fixtures.Near(0, looping.AnimationTime);

        state.Update(0.3f);
        looping.TrackTime = 0.1f;
        // Going back to 0.1 s does not undo completion, because this entry has already reached the
        // end once.
        Assert.True(looping.IsComplete);
        Assert.Equal(1, once.AnimationTime);
        // Track time runs on past the end to 1.3, although the animation time above is held at 1.
        Fixtures.Near(1.3f, once.TrackTime);

        var jumped = state.SetAnimation(2, data.Animations[0], loop: false);
        jumped.TrackTime = 5;
        // A jump past the end completes the entry at once, with no Update in between.
        Assert.True(jumped.IsComplete);
    }

    [Fact]
    public void Time_scale_sets_how_fast_the_track_time_runs()
    {
        var (data, _, state) = Make(Beats);
        var entry = state.SetAnimation(0, data.Animations[0], loop: true);
        entry.TimeScale = 2;

        state.Update(0.25f);
        Assert.Equal(0.5f, entry.TrackTime);

        entry.TimeScale = 0;
        // A scale of 0 freezes the entry however long the step is.
        state.Update(10);
        Assert.Equal(0.5f, entry.TrackTime);

        var animation = new SkeletonAnimation(data) { AnimationName = "beats", TimeScale = 0.5f };
        // Initialize has to run before the state is read; it starts the named animation on track
        // 0.
        animation.Initialize();
        entry = animation.State.GetCurrent(0)!;
        entry.TimeScale = 3;
        animation.Update(0.2f);
        // The scales of the animation and of its entry multiply: 0.2 × 0.5 × 3 = 0.3.
        Fixtures.Near(0.3f, entry.TrackTime);
    }

    [Fact]
    public void Clearing_stops_the_tracks_and_the_next_apply_gives_the_setup_pose()
    {
        var (data, skeleton, state) = Make(TwoPoses);
        state.SetAnimation(0, data.FindAnimation("b")!, loop: true);
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal(60, skeleton.Bones[1].Rotation);

        state.ClearTracks();
        state.Apply(skeleton);

        Assert.Null(state.GetCurrent(0));
        // With no track left, Apply puts the arm back to its setup 10° and does not leave b's 60°
        // standing.
        Assert.Equal(10, skeleton.Bones[1].Rotation);
        var entry = state.SetAnimation(0, data.FindAnimation("a")!, loop: true);
        // A cleared track has nothing to mix from, so the default mix does not start.
        Assert.Null(entry.MixingFrom);
    }

    [Fact]
    public void A_higher_track_replaces_what_it_keys_and_clearing_it_reveals_the_lower_one()
    {
        var (data, skeleton, state) = Make(TwoPoses);
        state.SetAnimation(0, data.FindAnimation("a")!, loop: true);
        state.SetAnimation(1, data.FindAnimation("b")!, loop: true);

        // b is the first entry on its track, so it counts in full without a mix. It does not key
        // the root, so a's x of 8 shows through from below; in a mix on one track that value would
        // move towards the setup pose.
        state.Apply(skeleton);
        Assert.Equal((8f, 60f), (skeleton.Bones[0].X, skeleton.Bones[1].Rotation));

        state.ClearTrack(1);
        state.Apply(skeleton);
        Assert.Equal((8f, 0f), (skeleton.Bones[0].X, skeleton.Bones[1].Rotation));
    }

    [Fact]
    public void Bad_arguments_are_refused_before_they_corrupt_a_track()
    {
        var (data, _, state) = Make(Beats);
        var entry = state.SetAnimation(0, data.Animations[0], loop: true);
        // The same text read again gives a separate SkeletonData, so the two ArgumentException
        // checks below show that the object counts, not its content.
        var other = Fixtures.Skeleton(Beats);

        Assert.Throws<ArgumentOutOfRangeException>(() => entry.TimeScale = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => entry.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => entry.TrackTime = float.PositiveInfinity);
        Assert.Throws<ArgumentOutOfRangeException>(() => entry.MixDuration = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => state.Update(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.Update(-0.01f));
        // Track indexes start at 0, so MaxTracks is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(AnimationState.MaxTracks, data.Animations[0], loop: true));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.GetCurrent(-1));
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, other.Animations[0], loop: true));
        Assert.Throws<ArgumentException>(() => state.Apply(new SkeletonInstance(other)));
        // The refused assignments left the old values in place.
        Assert.Equal(1, entry.TimeScale);
        Assert.Equal(0, entry.TrackTime);
    }

    /// <summary>
    /// The skeleton and the state must share one SkeletonData, since Apply refuses a skeleton made
    /// from another.
    /// </summary>
    private static (SkeletonData Data, SkeletonInstance Skeleton, AnimationState State) Make(string members)
    {
        var data = Fixtures.Skeleton(members);
        return (data, new SkeletonInstance(data), new AnimationState(data));
    }
}
