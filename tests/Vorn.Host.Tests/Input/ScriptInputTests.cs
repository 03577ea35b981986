/*
 * Runs Lua snippets in a bound VM to check that scripts can bind, unbind and read input by integer
 * codes. A snippet leaves its results in Lua globals, which the test reads back through the VM.
 * Key changes are queued on the VM's host and take effect when it steps, so the step must come
 * before the script that reads them.
 */
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Vorn.Input;
using Xunit;

namespace Vorn.Host.Tests.Input;

/// <summary>The input classes as scripts use them: integer codes from the enumeration tables.</summary>
public sealed class ScriptInputTests : IDisposable
{
    private readonly BoundVm _vm = new();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Scripts_bind_by_the_code_tables_remove_by_bare_codes_and_read_directions_as_two_results()
    {
        // RemoveBinding is told no device, so the code alone must tell a pad control from a mouse
        // button. Of the three Action1 bindings, Space should remain.
        Assert.True(_vm.State.DoString("""
            local M, D = VornInputManager, VornInputDef
            local Key, Pad, Mouse = Vorn.Engine.Key, Vorn.Input.PadControl, Vorn.Input.MouseControl
            M.BindKey(D.Action1, Key.Space)
            M.BindKeyGamePad(D.Action1, Pad.South)
            M.BindKeyMouse(D.Action1, Mouse.RightButton)
            M.BindKey(D.Dir1Right, Key.D)
            M.RemoveBinding(D.Action1, Pad.South)
            M.RemoveBinding(D.Action1, Mouse.RightButton)
            """));
        // Entries that are not bound are filtered out before comparing.
        Assert.Equal(
            ["Keys Space"],
            VornInputManager.inst!.map[VornInputDef.Action1].Bindings.Where(b => b.IsBound).Select(b => b.ToString()));

        _vm.Host.Backend.Input.Queue(i =>
        {
            i.SetKey(Key.Space, true);
            i.SetKey(Key.D, true);
        });
        _vm.Host.Step();
        // select('#') counts the returned values, so 2 rules out a single table. D alone is held
        // for Dir1, giving x = 1 and y = 0.
        Assert.True(_vm.State.DoString("""
            local M, D = VornInputManager, VornInputDef
            pressed, value = M.GetPressed(D.Action1), M.GetPressedValue(D.Action1)
            count = select('#', M.GetDirValue(VornInputDir.Dir1))
            x, y = M.GetDirValue(VornInputDir.Dir1)
            """));

        Assert.Equal(true, _vm.Global("pressed"));
        Assert.Equal(1.0, _vm.Global("value"));
        // Lua integers arrive as long and floats as double, so the expected literals need the
        // matching type.
        Assert.Equal(2L, _vm.Global("count"));
        Assert.Equal(1.0, _vm.Global("x"));
        Assert.Equal(0.0, _vm.Global("y"));
    }

    /// <summary>
    /// A valid code of the wrong device is refused too: 65 is Key.A, not a pad control.
    /// </summary>
    [Theory]
    [InlineData("VornInputManager.BindKey(VornInputDef.Action1, 999)", "999 is not a key code")]
    [InlineData("VornInputManager.BindKeyGamePad(VornInputDef.Action1, Vorn.Engine.Key.A)", "65 is not a game-pad control code")]
    [InlineData("VornInputManager.BindKeyMouse(VornInputDef.Action1, 'left')", "bad argument #2")]
    public void A_bad_code_is_a_Lua_error_at_the_scripts_line(string call, string message)
    {
        Assert.True(_vm.State.DoString("ok, err = pcall(function() " + call + " end)"));

        Assert.Equal(false, _vm.Global("ok"));
        Assert.Contains(message, (string)_vm.Global("err")!, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_action_value_from_a_script_logs_the_line_and_reads_false()
    {
        // An unknown action does not raise a Lua error: the script runs on and gets false.
        Assert.True(_vm.State.DoString("VornInputManager.BindKey(1, 32) pressed = VornInputManager.GetPressed(77)"));

        Assert.Equal(false, _vm.Global("pressed"));
        Assert.Contains("not found VornInputDef!!! val = 77", _vm.Host.Log.Lines(LogLevel.Error));
    }
}
