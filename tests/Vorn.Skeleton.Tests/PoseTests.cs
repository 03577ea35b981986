/*
 * Checks how animation time turns into bone and slot values, and those into world transforms.
 * Control runs in a fixed order: AnimationState.Update advances the track, Apply writes local
 * values into the SkeletonInstance, and UpdateWorldTransform combines them down the bone chain.
 * Tests of local values stop after Apply. RotationAt does the same with fresh objects and a
 * directly set time, and serves as the reference for single times and for an entry that has been
 * running.
 */
namespace Vorn.Skeleton.Tests;

public class PoseTests
{
    // root scaled ×2 in x; arm 10 along root, turned; hand at (5, 1) on the arm, scaled in y.
    private const string Chain = """
        "bones": [
          { "name": "root", "scaleX": 2 },
          { "name": "arm", "parent": "root", "x": 10 },
          { "name": "hand", "parent": "arm", "x": 5, "y": 1 }
        ],
        "animations": {
          "reach": { "bones": {
            "root": { "translate": [ { "time": 0 }, { "time": 1, "x": 3, "y": 4 }, { "time": 2 } ] },
            "arm": { "rotate": [ { "time": 0 }, { "time": 1, "angle": 90 }, { "time": 2 } ] },
            "hand": { "scale": [ { "time": 0 }, { "time": 1, "x": 1, "y": 3 }, { "time": 2 } ] }
          } }
        }
        """;

    [Fact]
    public void The_pose_at_a_key_time_is_the_hand_computed_chain()
    {
        var data = Fixtures.Skeleton(Chain);
        var skeleton = new SkeletonInstance(data);
        var state = new AnimationState(data);
        // The names in these tests are known to exist, hence the null-forgiving lookups.
        state.SetAnimation(0, data.FindAnimation("reach")!, loop: false);

        // Time 1 falls exactly on the middle key of all three timelines, so no easing enters the
        // expected numbers.
        state.Update(1);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();

        // root at (3, 4), x axis ×2; arm at 10 along it = (23, 4), turned 90° so its x points up and its
        // y (stretched by the root) points along -x twice as long; hand 5 up and 1 along that: (21, 9).
        AssertWorld(skeleton.Bones[0], 2, 0, 0, 1, 3, 4);
        // The root's (2, 0, 0, 1) times a 90° turn (0, -1, 1, 0) gives (0, -2, 1, 0). Scaling the
        // hand's y by 3 then turns -2 into -6.
        AssertWorld(skeleton.Bones[1], 0, -2, 1, 0, 23, 4);
        AssertWorld(skeleton.Bones[2], 0, -6, 1, 0, 21, 9);
        // x = 21 + 0 × 1 - 6 × 1 = 15 and y = 9 + 1 × 1 + 0 × 1 = 10.
        var tip = skeleton.Bones[2].LocalToWorld(new(1, 1));
        Fixtures.Near(15, tip.X);
        Fixtures.Near(10, tip.Y);
    }

    [Fact]
    public void Between_keys_the_values_are_eased_and_setup_values_are_kept_underneath()
    {
        var data = Fixtures.Skeleton(Chain);
        var skeleton = new SkeletonInstance(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, data.FindAnimation("reach")!, loop: false);

        // Halfway between the keys at 1 and 2; these keys have no curve, so they blend linearly.
        // The last keys leave their values out, which means 0 for moves and turns and 1 for
        // scales.
        state.Update(1.5f);
        state.Apply(skeleton);

        var (root, arm, hand) = (skeleton.Bones[0], skeleton.Bones[1], skeleton.Bones[2]);
        // The root has no scale timeline, so its setup scaleX of 2 must survive Apply, as must the
        // arm's x of 10 below.
        Assert.Equal((1.5f, 2f, 2f, 1f), (root.X, root.Y, root.ScaleX, root.ScaleY));
        Assert.Equal((10f, 45f), (arm.X, arm.Rotation));
        Assert.Equal((1f, 2f), (hand.ScaleX, hand.ScaleY));
    }

    /// <summary>
    /// Rows are a curve, a fraction of the time between two keys, and the fraction of the value
    /// change expected there. A custom curve gives time as x, so the reader of a row must solve x
    /// for s before taking y. The last two rows pin the ends of the curve.
    /// </summary>
    public static TheoryData<string, float, float> CurveCases => new()
    {
        { "linear", 0.5f, 0.5f },
        { "linear", 0.25f, 0.25f },
        { "stepped", 0.5f, 0 },
        { "stepped", 0.999f, 0 },
        // x = s and y(s) = 3(1-s)²s + 3(1-s)s² + s³ when cx1 = 1/3, cx2 = 2/3, cy1 = cy2 = 1: y(0.5) = 0.875.
        { "[0.3333333, 1, 0.6666667, 1]", 0.5f, 0.875f },
        // At s = 0.5 the curve is at x = 0.375 (0.1 + 0.5) + 0.125 = 0.35 and y = 0.375 (0.8 + 1) + 0.125 = 0.8.
        { "[0.1, 0.8, 0.5, 1]", 0.35f, 0.8f },
        // Control points may overshoot in y: anticipation below the start.
        { "[0.3333333, -1, 0.6666667, 0]", 0.5f, -0.25f },
        { "[0.42, 0, 1, 1]", 0, 0 },
        { "[0.42, 0, 1, 1]", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void A_key_eases_into_the_next_by_its_curve(string curve, float timeFraction, float valueFraction)
    {
        // The placeholder takes an array as it stands, while a curve's name gets quotes to be
        // valid JSON. A third key follows so that time fraction 1 lands on a key inside the
        // timeline, not at its end.
        var data = Fixtures.Skeleton("""
            "bones": [ { "name": "root" } ],
            "animations": { "turn": { "bones": { "root": { "rotate": [ { "time": 0, "curve": CURVE }, { "time": 2, "angle": 100 }, { "time": 3, "angle": 50 } ] } } } }
            """.Replace("CURVE", curve.StartsWith('[') ? curve : "\"" + curve + "\"", StringComparison.Ordinal));

        // The eased stretch lasts 2 seconds and turns 100°, so fraction 0.35 is time 0.7 and a
        // value of 0.8 is 80°. The wider tolerance is in degrees and amounts to 0.00002 of the
        // whole turn.
        Fixtures.Near(100 * valueFraction, RotationAt(data, "turn", 2 * timeFraction), 2e-3f);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(2.5f, 75)]
    [InlineData(3, 50)]
    [InlineData(10, 50)]
    public void A_timeline_holds_its_first_key_before_it_and_its_last_key_after_it(float time, float rotation)
    {
        // The first key stands at 2 so that time 0 lies before it: the result is that key's 100,
        // not the setup rotation of 0.
        var data = Fixtures.Skeleton("""
            "bones": [ { "name": "root" } ],
            "animations": { "turn": { "bones": { "root": { "rotate": [ { "time": 2, "angle": 100 }, { "time": 3, "angle": 50 } ] } } } }
            """);

        Assert.Equal(rotation, RotationAt(data, "turn", time));
    }

    [Fact]
    public void Slot_colour_and_attachment_keys_change_the_slot()
    {
        var data = Fixtures.Read();
        var skeleton = new SkeletonInstance(data);
        var jewel = skeleton.FindSlot("jewel")!;
        var state = new AnimationState(data);
        state.SetAnimation(0, data.FindAnimation("walk")!, loop: false);

        // The first attachment key has no name, which empties the slot. Attachments do not blend,
        // so at 0.9 the slot is still empty, and the key at 1 takes effect once the time reaches
        // it.
        state.Update(0.9f);
        state.Apply(skeleton);
        Assert.Null(jewel.Attachment);
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal("gem", jewel.Attachment?.Name);

        var colored = Fixtures.Skeleton("""
            "bones": [ { "name": "root" } ],
            "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
            "skin": { "body": { "body": { "type": "region" } } },
            "animations": { "fade": { "slots": { "body": { "color": [ { "time": 0, "color": [1, 1, 1, 1] }, { "time": 1, "color": [0, 0.5, 1, 0] } ] } } } }
            """);
        var instance = new SkeletonInstance(colored);
        var fading = new AnimationState(colored);
        fading.SetAnimation(0, colored.Animations[0], loop: false);
        // Halfway, each channel is the mean of its two keys: green is (1 + 0.5) / 2 = 0.75 and
        // alpha (1 + 0) / 2 = 0.5.
        fading.Update(0.5f);
        fading.Apply(instance);
        Assert.Equal(new Rgba(0.5f, 0.75f, 1, 0.5f), instance.Slots[0].Color);
    }

    [Fact]
    public void A_running_entry_poses_as_a_fresh_one_through_wraps_and_jumps()
    {
        var data = Fixtures.Skeleton(Chain);
        var skeleton = new SkeletonInstance(data);
        var state = new AnimationState(data);
        var entry = state.SetAnimation(0, data.FindAnimation("reach")!, loop: true);

        // Track times become 0.3, 1.2, 2.1, 0.2, 1.7, 5 and 0. In the 2-second loop, 2.1 wraps to
        // 0.1 and 5 wraps twice to 1; the jumps go both backwards and forwards.
        foreach (var (step, jump) in new (float, float?)[] { (0.3f, null), (0.9f, null), (0.9f, null), (0, 0.2f), (0, 1.7f), (3.3f, null), (0, 0) })
        {
            // Jumps come with a zero step, so Update leaves the time where the jump put it.
            if (jump is { } to)
                entry.TrackTime = to;
            state.Update(step);
            state.Apply(skeleton);
            // Equality is exact: whatever the entry keeps from earlier frames must not change the
            // pose by even a rounding step.
            Assert.Equal(RotationAt(data, "reach", entry.AnimationTime, bone: 1), skeleton.Bones[1].Rotation);
        }
    }

    [Fact]
    public void A_loop_that_runs_for_hours_keeps_frame_exact_time()
    {
        var data = Fixtures.Skeleton(Chain);
        var state = new AnimationState(data);
        var entry = state.SetAnimation(0, data.FindAnimation("reach")!, loop: true);
        // 36000 seconds is 18000 whole passes. Floats near it are 1/256 s apart, so adding 1/60
        // would round to 4/256 each time, and 600 steps would give 9.375 s instead of 10.
        entry.TrackTime = 36000;

        // The result may land just under 2 as well as just over 0, so the check below moves the
        // upper half of the loop down by 2 before comparing: 1.9995 counts as -0.0005.
        for (var i = 0; i < 600; i++)
            state.Update(1 / 60f);

        // Ten seconds on from a whole number of passes: 0 in the 2-second loop, whatever the float clock would have lost.
        Fixtures.Near(0, entry.AnimationTime % 2 < 1 ? entry.AnimationTime : entry.AnimationTime - 2, 1e-3f);
    }

    /// <summary>
    /// Sets TrackTime directly and applies without Update, so no earlier frame can influence the
    /// result. It returns the bone's local rotation, which needs no world transform.
    /// </summary>
    private static float RotationAt(SkeletonData data, string animation, float time, int bone = 0)
    {
        var skeleton = new SkeletonInstance(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, data.FindAnimation(animation)!, loop: false).TrackTime = time;
        state.Apply(skeleton);
        return skeleton.Bones[bone].Rotation;
    }

    /// <summary>
    /// A point (x, y) maps to (a·x + b·y + WorldX, c·x + d·y + WorldY), so a and c hold the bone's
    /// x axis, b and d its y axis.
    /// </summary>
    private static void AssertWorld(Bone bone, float a, float b, float c, float d, float x, float y)
    {
        Fixtures.Near(a, bone.A);
        Fixtures.Near(b, bone.B);
        Fixtures.Near(c, bone.C);
        Fixtures.Near(d, bone.D);
        Fixtures.Near(x, bone.WorldX);
        Fixtures.Near(y, bone.WorldY);
    }
}
