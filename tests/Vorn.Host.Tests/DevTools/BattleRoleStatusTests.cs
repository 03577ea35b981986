/*
 * Covers the battle status texts from report to screen. SetSlotLogInfo stores a slot's text and
 * compares it with the baseline of the current round, ContentCompare marks the differences with
 * colour tags, ColorTaggedText splits those tags into coloured runs, and the view draws the runs.
 * The slot lists are static, so the tests need a fresh host to start with them empty. The drawing
 * tests read the text commands of the last frame, one of them while counting allocated bytes.
 */
using Vorn.Engine;
using Vorn.Host.DevTools;
using Xunit;

namespace Vorn.Host.Tests.DevTools;

public sealed class BattleRoleStatusTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string Added(string text) => "<color=\"#00FF00\">" + text + "</color>";

    /// <summary>
    /// The colour used with is_refresh set to true. Without refresh the removed parts get a darker
    /// one, while added parts stay the same green.
    /// </summary>
    private static string Removed(string text) => "<color=\"#ff6c6e\">" + text + "</color>";

    /// <summary>
    /// Each row gives old text, new text and expected result. A replaced word shows the new one
    /// directly followed by the old one without a space, so "HP 10" against "HP 8" gives "HP ",
    /// then 8 added, then 10 removed. Words or lines present on one side stand apart with their own
    /// separator. Spaces around a line do not count as a change, and if either text is empty the
    /// new text comes back unmarked.
    /// </summary>
    public static TheoryData<string, string, string> Comparisons() => new()
    {
        { "HP 10\nATK 5", "HP 8\nATK 5", "HP " + Added("8") + Removed("10") + "\nATK 5" },
        { "A", "A\nB", "A\n" + Added("B") },
        { "A\nB", "B", Removed("A") + "\nB" },
        { "A\nB", "A", "A\n" + Removed("B") },
        { "A\nC", "A\nB\nC", "A\n" + Added("B") + "\nC" },
        { "HP 10 MP 3", "HP 10 MP 4", "HP 10 MP " + Added("4") + Removed("3") },
        { "a b c", "a c", "a " + Removed("b") + " c" },
        { "a c", "a b c", "a " + Added("b") + " c" },
        { "a", "a b c", "a " + Added("b") + " " + Added("c") },
        { "x y", "z w", Added("z") + Removed("x") + " " + Added("w") + Removed("y") },
        { "  HP 10  \nATK 5", "HP 10\nATK 5", "HP 10\nATK 5" },
        { "same", "same", "same" },
        { "", "new", "new" },
        { "old", "", "" },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void The_new_text_is_marked_against_the_old_one_by_line_and_by_word(string old, string now, string expected) =>
        Assert.Equal(expected, BattleRoleStatusViewUtil.ContentCompare(old, now, is_refresh: true));

    [Fact]
    public void The_normal_colours_mark_removed_parts_darker()
    {
        Assert.Equal("HP <color=\"#00FF00\">8</color><color=\"#a25255\">10</color>", BattleRoleStatusViewUtil.ContentCompare("HP 10", "HP 8", is_refresh: false));
    }

    [Fact]
    public void A_report_within_a_round_is_compared_with_the_rounds_first_text_and_a_new_round_makes_the_current_text_the_baseline()
    {
        // A slot's first report is its own baseline, so both comparison texts come out without
        // marks.
        BattleRoleStatusViewUtil.SetSlotLogInfo(3, "HP 10\nATK 5");
        var slot = Assert.Single(BattleRoleStatusViewUtil.list_battle_role_left);
        Assert.Equal(("HP 10\nATK 5", "HP 10\nATK 5", "HP 10\nATK 5"), (slot.pre_str_info, slot.compare_info, slot.nor_compare_info));

        BattleRoleStatusViewUtil.SetSlotLogInfo(3, "HP 9\nATK 5");
        // The text went from 10 over 9 to 8, yet the removed part must be 10: reports within a
        // round are compared with the baseline and not with the previous report.
        BattleRoleStatusViewUtil.SetSlotLogInfo(3, "HP 8\nATK 5");
        Assert.Equal("HP " + Added("8") + Removed("10") + "\nATK 5", slot.compare_info);
        Assert.Equal("HP 8\nATK 5", slot.str_info);

        // This trigger does not start a new round, so the baseline stays at HP 10.
        BattleRoleStatusViewUtil.DealRoundChangeType("SkillTrigger");
        Assert.Equal("HP 10\nATK 5", slot.pre_str_info);

        // A new round takes the latest text, HP 8, as the baseline and clears the marks at once,
        // without waiting for another report.
        BattleRoleStatusViewUtil.DealRoundChangeType("RoleRoundTrigger");
        Assert.Equal(("HP 8\nATK 5", "HP 8\nATK 5", "HP 8\nATK 5"), (slot.pre_str_info, slot.compare_info, slot.nor_compare_info));
        BattleRoleStatusViewUtil.SetSlotLogInfo(3, "HP 8\nATK 5");
        Assert.Equal("HP 8\nATK 5", slot.compare_info);
    }

    [Fact]
    public void Slots_below_ten_are_on_the_left_each_side_in_slot_order_and_new_slots_carry_their_fresh_time()
    {
        // Moves the clock away from zero, so the expected end time of the fresh mark really
        // depends on when the slot was added.
        _host.Step(30);
        // Reported out of order on purpose, with 9 and 10 on either side of the boundary, so the
        // lists have to sort and split by themselves.
        foreach (var slot in new[] { 12, 9, 0, 10, 4 })
            BattleRoleStatusViewUtil.SetSlotLogInfo(slot, "slot " + slot);

        Assert.Equal([0, 4, 9], BattleRoleStatusViewUtil.list_battle_role_left.Select(e => e.slot_id));
        Assert.Equal([10, 12], BattleRoleStatusViewUtil.list_battle_role_right.Select(e => e.slot_id));
        Assert.All(BattleRoleStatusViewUtil.list_battle_role_left, e => Assert.Equal((float)Time.TimeSinceStart + 2f, e.fresh_end_time));

        BattleRoleStatusViewUtil.RemoveSlot(9);
        // Slot 11 was never reported, and removing it must leave 10 and 12 in place.
        BattleRoleStatusViewUtil.RemoveSlot(11);
        Assert.Equal([0, 4], BattleRoleStatusViewUtil.list_battle_role_left.Select(e => e.slot_id));
        Assert.Equal(2, BattleRoleStatusViewUtil.list_battle_role_right.Count);

        BattleRoleStatusViewUtil.ClearBattleRoleStatusInfo();
        Assert.Empty(BattleRoleStatusViewUtil.list_battle_role_left);
        Assert.Empty(BattleRoleStatusViewUtil.list_battle_role_right);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<color=\"#00FF00\">b</color>c", "a|b|c")]
    [InlineData("<color=#ff6c6e>x<color=\"#00FF00\">y</color>z</color>", "x|y|z")]
    [InlineData("<color=\"nope\">x</color>", "<color=\"nope\">x</color>")]
    [InlineData("one\n<color=\"#00FF00\">two\nthree</color>", "one~two~three")]
    public void Colour_tags_are_read_into_runs_and_lines(string text, string runs)
    {
        var parsed = ColorTaggedText.Parse(text, Color.White);

        // Runs are joined with a bar and lines with a tilde, a notation of this test alone. A
        // nested tag ends with a return to the outer colour, giving x|y|z, and a tag with an
        // unreadable colour stays in the text as written. A colour may span a line break, which
        // still splits the run.
        Assert.Equal(runs, string.Join("~", parsed.Lines.Select(line => string.Join("|", line.Select(r => r.Text)))));
        Assert.Equal(runs.Replace("|", "").Replace('~', '\n'), parsed.PlainText);
    }

    [Fact]
    public void The_view_draws_each_side_with_its_colours_while_shown_and_nothing_once_hidden()
    {
        // Slot 1 is reported twice so that it has marked parts to draw, and slot 11 once so that
        // the right side has plain text.
        BattleRoleStatusViewUtil.SetSlotLogInfo(1, "HP 10");
        BattleRoleStatusViewUtil.SetSlotLogInfo(11, "ATK 5");
        BattleRoleStatusViewUtil.SetSlotLogInfo(1, "HP 8");

        Assert.True(BattleRoleStatusView.Toggle());
        _host.Step();
        var texts = Texts();

        Assert.True(BattleRoleStatusView.IsShown);
        Assert.Equal(["slot 1", "HP ", "8", "10", "slot 11", "ATK 5"], texts.Select(t => t.Text));
        Assert.Equal(Color.Green, texts[0].Color);
        Assert.Equal(Color.FromBytes(0x00, 0xFF, 0x00), texts[2].Color);
        Assert.Equal(Color.FromBytes(0xFF, 0x6C, 0x6E), texts[3].Color);
        // The parts of one line must follow each other from left to right, in the order in which
        // the comparison wrote them.
        Assert.True(texts[2].Position.X > texts[1].Position.X && texts[3].Position.X > texts[2].Position.X);
        Assert.True(texts[4].Position.X >= 640, "the right side's slots are drawn in the right half");

        // Two seconds on, the slots are no longer new.
        _host.Step(130);
        Assert.NotEqual(Color.Green, Texts()[0].Color);

        Assert.False(BattleRoleStatusView.Toggle());
        // Toggling changes nothing in a frame that is already drawn, so a step is needed before
        // the empty result can be seen.
        _host.Step();
        Assert.False(BattleRoleStatusView.IsShown);
        Assert.Empty(Texts());
    }

    [Fact]
    public void A_shown_view_whose_texts_did_not_change_draws_without_allocating()
    {
        BattleRoleStatusViewUtil.SetSlotLogInfo(1, "HP 10\nATK 5");
        BattleRoleStatusViewUtil.SetSlotLogInfo(1, "HP 8\nATK 5\nGuard");
        BattleRoleStatusViewUtil.SetSlotLogInfo(12, "Goblin");
        BattleRoleStatusView.Toggle();
        // Lets the view do its one-time work for these texts before the measurement starts.
        _host.Step(3);

        // Counts this thread alone, which is the one that runs the steps. A single allocation in
        // any of the ten frames would make the difference non-zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(10);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read after the measurement because collecting the texts allocates. It also proves that
        // the view was drawing and did not avoid allocation by showing nothing.
        Assert.Equal(["slot 1", "HP ", "8", "10", "ATK 5", "Guard", "slot 12", "Goblin"], Texts().Select(t => t.Text));
    }

    /// <summary>
    /// Gives the text commands of the last frame in drawing order. At least one frame must have
    /// been drawn, and a change shows up here after the next step.
    /// </summary>
    private List<TextCommand> Texts() => [.. _host.Backend.Display.LastFrame!.Commands.OfType<TextCommand>()];
}
