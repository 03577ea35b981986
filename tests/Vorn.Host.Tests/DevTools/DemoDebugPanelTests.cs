/*
 * Plays the demo on a headless Lua host and presses F3 twice to see the battle status view open
 * and close. Each press is queued as input, and the host must then be stepped before its effect
 * can be asserted. The checks read three places: the static slot lists of the view, the log, and
 * the text commands of the last drawn frame.
 */
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Xunit;

namespace Vorn.Host.Tests.DevTools;

[Collection(ScriptPackCollection.Name)]
public sealed class DemoDebugPanelTests
{
    [Fact]
    public void F3_shows_the_battle_status_view_with_a_rounds_changes_in_colour_and_hides_it_again()
    {
        using var w = new LuaHostWorld();
        w.StartDemo();
        w.Host.Step(10);
        Assert.False(BattleRoleStatusView.IsShown);
        Assert.Empty(BattleRoleStatusViewUtil.list_battle_role_left);

        PressF3(w);
        // The steps must cover the second turn as well as the key press, because the colour check
        // below needs an old and a new figure for each role.
        w.Host.Step(60 * 3);

        Assert.True(BattleRoleStatusView.IsShown);
        Assert.Contains("[demo] debug panel shown", w.Lines(LogLevel.Info));
        Assert.Equal([1, 2], BattleRoleStatusViewUtil.list_battle_role_left.Select(s => s.slot_id));
        Assert.Equal([11, 12], BattleRoleStatusViewUtil.list_battle_role_right.Select(s => s.slot_id));
        // A role whose HP fell from 10 to 8 has its name on the first line, then HP with a green 8
        // directly followed by a red 10.
        var all = BattleRoleStatusViewUtil.list_battle_role_left.Concat(BattleRoleStatusViewUtil.list_battle_role_right).ToList();
        // Two turns into the first round every role's HP has changed: the new figure green, the old one red.
        Assert.All(all, s => Assert.Matches("^\\w+\nHP <color=\"#00FF00\">\\d+</color><color=\"#ff6c6e\">\\d+</color> ATK", s.compare_info));
        var drawn = w.Host.Backend.Display.LastFrame!.Commands.OfType<TextCommand>().Select(t => t.Text).ToList();
        Assert.Contains("slot 11", drawn);

        PressF3(w);
        w.Host.Step(3);

        Assert.False(BattleRoleStatusView.IsShown);
        Assert.Contains("[demo] debug panel hidden", w.Lines(LogLevel.Info));
        Assert.DoesNotContain("slot 11", w.Host.Backend.Display.LastFrame!.Commands.OfType<TextCommand>().Select(t => t.Text));
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    private static void PressF3(LuaHostWorld w)
    {
        // Press and release are separate queue entries. The release leaves the key up, so the next
        // call counts as a new press.
        w.Host.Backend.Input.Queue(input => input.SetKey(Key.F3, true));
        w.Host.Backend.Input.Queue(input => input.SetKey(Key.F3, false));
    }
}
