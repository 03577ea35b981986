/*
 * Takes a LuaEntry through its life: it starts a VM, runs the script's main, calls members of the
 * returned table on frames and on focus or pause changes, and disposes the VM when its object is
 * destroyed. Tests write a small entry script into the base pack through LuaHostWorld, then start
 * it directly with start_inner or load the game scene and wait. After a failed start entry.L can
 * still hold the VM while entry.MS is null, so the tests use MS as the sign of success. Many
 * scripts note their calls in the Lua global "calls", which the Calls helper reads back.
 */
using Vorn.Engine;
using Vorn.Lua;
using Vorn.Tests;
using Xunit;

namespace Vorn.Host.Tests.LuaHost;

/// <summary>
/// The boot flag, the reload state and the loader's pack are static, so these tests must not run
/// beside others that change them.
/// </summary>
[Collection(ScriptPackCollection.Name)]
public sealed class LuaEntryTests
{
    /// <summary>
    /// Each member notes its name and arguments, so a pause gives "on_pause(true)" and a frame call
    /// without arguments "update()". select("#", ...) counts nil arguments too, which a plain table
    /// length could miss.
    /// </summary>
    private const string CountingEntry = """
        calls = {}
        local function note(name)
          return function(...)
            local args = {}
            for i = 1, select("#", ...) do args[i] = tostring((select(i, ...))) end
            calls[#calls + 1] = name .. "(" .. table.concat(args, ",") .. ")"
          end
        end
        function main()
          return { update = note("update"), late_update = note("late_update"), on_pause = note("on_pause"), destroy = note("destroy") }
        end
        """;

    [Fact]
    public void An_entry_table_gets_every_frame_and_late_frame()
    {
        using var w = new LuaHostWorld();
        var entry = w.StartEntry(CountingEntry);
        w.Host.Step(3);

        Assert.NotNull(entry.MS);
        // Three steps give three pairs. The frame that StartEntry runs itself comes before the VM
        // exists and adds nothing.
        Assert.Equal(["update()", "late_update()", "update()", "late_update()", "update()", "late_update()"], Calls(entry));
        Assert.Single(w.Lines(LogLevel.Info), l => l.StartsWith("Start cost time ", StringComparison.Ordinal) && l.EndsWith('s'));
        Assert.Equal(ApplicationState.NeverSleep, w.World.App.SleepTimeout);
    }

    /// <summary>
    /// The cases are a main that returns the wrong type, no main at all, and a main that raises. A
    /// Lua integer arrives as a long, hence "Int64 42" in the message; the last two both count as
    /// nothing returned.
    /// </summary>
    [Theory]
    [InlineData("function main() return 42 end", "gave the Int64 42")]
    [InlineData("x = 1", "gave nothing")]
    [InlineData("function main() error('boom') end", "gave nothing")]
    public void A_main_without_an_entry_table_fails_the_start_and_no_member_is_ever_called(string lua, string reason)
    {
        using var w = new LuaHostWorld();
        var entry = w.StartEntry("calls = {}\nfunction update() calls[#calls + 1] = 'update' end\n" + lua);
        w.Host.Step(3);
        w.World.App.SetFocus(false);
        // Teardown sets entry.L to null, so the state is taken first to be asked afterwards
        // whether it was disposed.
        var state = entry.L!.MainState;
        GameObject.Destroy(entry.GameObject);
        w.Host.Step();

        Assert.Null(entry.MS);
        Assert.Null(entry.L);
        Assert.Contains(w.Lines(LogLevel.Error), l => l.Contains("did not start", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        // The cost line is logged for a failed start too, so it is no sign that the scripts run.
        Assert.Single(w.Lines(LogLevel.Info), l => l.StartsWith("Start cost time ", StringComparison.Ordinal));
        Assert.True(state.IsDisposed);
        // Teardown after a failed start disposed the VM, so its service object is gone.
        Assert.Null(GameObject.Find(LuaServer.ProxyName));
    }

    [Fact]
    public Task An_entry_table_whose_index_raises_never_ends_the_process() => ChildTestRun.AllPassAsync(typeof(LuaEntryTests), 1);

    /// <summary>Run by the test above in a child process: unprotected, this read ends the process.</summary>
    [Fact(Explicit = true)]
    public void An_entry_table_whose_index_raises_fails_the_start_and_no_member_is_ever_called()
    {
        using var w = new LuaHostWorld();
        // A strict table: "on_pause" is there, reading the absent "update" raises.
        var entry = w.StartEntry("""
            calls = {}
            function main()
              return setmetatable({ on_pause = function() calls[#calls + 1] = 'on_pause' end },
                { __index = function(_, k) error('strict: no member ' .. k) end })
            end
            """);
        w.Host.Step(3);
        // on_pause can be read without an error, so an entry that kept the readable members would
        // note this loss of focus. The empty list shows that one failed read rejects the whole
        // table.
        w.World.App.SetFocus(false);

        Assert.Null(entry.MS);
        Assert.Empty(Calls(entry));
        var errors = w.Lines(LogLevel.Error);
        // Two messages are expected: the script's own error with its traceback, and a line that
        // names the field being read.
        Assert.Contains(errors, l => l.Contains("strict: no member update", StringComparison.Ordinal) && l.Contains("stack traceback:", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.StartsWith("Reading the field 'update' of a Lua table failed: ", StringComparison.Ordinal));
        Assert.Single(w.Lines(LogLevel.Info), l => l.StartsWith("Start cost time ", StringComparison.Ordinal));

        GameObject.Destroy(entry.GameObject);
        w.Host.Step();
        Assert.Null(entry.L);
        Assert.Null(GameObject.Find(LuaServer.ProxyName));
    }

    [Fact]
    public void Members_that_an_index_metamethod_provides_are_used()
    {
        using var w = new LuaHostWorld();
        var entry = w.StartEntry("""
            calls = {}
            function main()
              return setmetatable({}, { __index = function(_, k)
                if k == 'update' then return function() calls[#calls + 1] = 'update()' end end
              end })
            end
            """);
        w.Host.Step(2);

        Assert.NotNull(entry.MS);
        // The metamethod returns nil for other names, which counts as an absent member, not as an
        // error. Two frames therefore give two update calls and nothing else.
        Assert.Equal(["update()", "update()"], Calls(entry));
    }

    [Fact]
    public void A_missing_entry_module_is_reported_by_name()
    {
        using var w = new LuaHostWorld();
        // The pack itself is valid and only the entry module is absent, so the failure comes from
        // the module lookup.
        w.WriteBase(("core/entry/other.bytes", "function main() return {} end"));
        w.Init();
        var entry = w.AddEntry();
        entry.start_inner();

        Assert.Null(entry.MS);
        // This compares the whole log line, which names the module in mixed case and without the
        // .bytes extension of pack entries.
        Assert.Contains("Can't find Lua/Core/Entry/lua_entry", w.Lines(LogLevel.Error));
    }

    [Fact]
    public void Frame_calls_stop_while_the_no_error_flag_is_clear_and_the_pending_error_is_shown()
    {
        using var w = new LuaHostWorld();
        w.WriteEntry(CountingEntry);
        w.Init();
        // The test needs the error canvas besides an entry, so it loads the game scene. That
        // scene's LuaEntry starts without a start_inner call from the test, hence the wait for MS.
        w.World.LoadSceneNow(GameScene.BUILD_INDEX);
        var entry = w.World.FindObjectOfType<LuaEntry>()!;
        w.RunUntil(() => entry.MS is not null);
        var root = GameObject.Find(ErrorOut.CANVAS_NAME)!.Transform.Find(ErrorOut.ROOT_NAME)!.GameObject;
        var text = root.Transform.Find(ErrorOut.TEXT_NAME)!.GameObject.GetComponent<TextLabel>()!;
        Assert.False(root.ActiveSelf);
        Assert.Equal(20, text.FontSize);

        entry.MS!.NoError = false;
        entry.MS.PendingErrorMessage = "script failed here";
        // Frames may already have been noted while waiting for the VM, so the later checks compare
        // with this count.
        var before = Calls(entry).Length;
        w.Host.Step(2);

        Assert.Equal(before, Calls(entry).Length);
        Assert.True(root.ActiveSelf);
        Assert.Equal("script failed here", text.Text);
        Assert.Equal(new Color(1, 0, 0, 1), text.Color);
        // Showing the message also empties it.
        Assert.Equal("", entry.MS.PendingErrorMessage);

        entry.MS.NoError = true;
        w.Host.Step();
        // The flag is looked at again on later frames, so setting it resumes the calls: one frame
        // adds one update and one late_update.
        Assert.Equal(before + 2, Calls(entry).Length);
    }

    [Fact]
    public void An_entry_without_update_shows_the_pending_error_each_frame()
    {
        using var w = new LuaHostWorld();
        w.WriteEntry("function main() return { late_update = function() error('late boom') end } end");
        w.Init();
        w.World.LoadSceneNow(GameScene.BUILD_INDEX);
        var entry = w.World.FindObjectOfType<LuaEntry>()!;
        w.RunUntil(() => entry.MS is not null);
        // late_update runs after update, so its error may not be shown until the following frame;
        // the second step allows for that.
        w.Host.Step(2);

        var text = GameObject.Find(ErrorOut.CANVAS_NAME)!.GetComponentInChildren<TextLabel>()!;
        Assert.Contains("late boom", text.Text, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", text.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Focus_and_pause_changes_reach_on_pause()
    {
        using var w = new LuaHostWorld();
        // Removing the frame members leaves on_pause and destroy. The text must match
        // CountingEntry exactly, because Replace returns the script unchanged when it finds
        // nothing.
        var entry = w.StartEntry(CountingEntry.Replace("update = note(\"update\"), late_update = note(\"late_update\"), ", "", StringComparison.Ordinal));

        w.World.App.SetFocus(false);
        w.World.App.SetFocus(true);
        w.World.App.SetPaused(true);
        w.World.App.SetPaused(false);

        // The focus value is inverted: SetFocus(false) arrives as on_pause(true). No frame is
        // stepped in between, so the calls are made as the state changes.
        Assert.Equal(["on_pause(true)", "on_pause(false)", "on_pause(true)", "on_pause(false)"], Calls(entry));
        Assert.False(entry.isPaused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_error_is_reported_with_the_traceback_or_the_modified_message(bool modify)
    {
        using var w = new LuaHostWorld();
        // The hook is a global function found by its name. When it is defined, its result is
        // logged in place of the message with the traceback; the "stack dump:" line appears either
        // way.
        var modifier = modify ? "function error_modify_msg(m) return 'modified: ' .. m end\n" : "";
        var entry = w.StartEntry(modifier + "function main() return { update = function() error('frame boom') end } end");
        w.Host.Step();

        var errors = w.Lines(LogLevel.Error);
        if (modify)
        {
            Assert.Contains(errors, l => l.StartsWith("modified: ", StringComparison.Ordinal) && l.Contains("frame boom", StringComparison.Ordinal));
            Assert.DoesNotContain(errors, l => l.Contains("stack traceback:", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains(errors, l => l.Contains("frame boom", StringComparison.Ordinal) && l.Contains("stack traceback:", StringComparison.Ordinal));
        }
        Assert.Contains(errors, l => l.StartsWith("stack dump:", StringComparison.Ordinal));
        // A script error fills the pending message but leaves NoError set, so a pending message
        // alone does not stop the frame calls.
        Assert.Contains("frame boom", entry.MS!.PendingErrorMessage, StringComparison.Ordinal);
        // The frame calls go on.
        Assert.True(entry.MS.NoError);
    }

    [Fact]
    public void Teardown_calls_destroy_once_then_disposes_the_VM_and_closes_the_packs()
    {
        using var w = new LuaHostWorld();
        // destroy reports through the host's log because a Lua table could no longer be read once
        // the VM is disposed.
        var entry = w.StartEntry("function main() return { destroy = function() Vorn.Engine.EngineLog.Info('destroy called') end } end");
        var state = entry.MS!;
        GameObject.Destroy(entry.GameObject);
        w.Host.Step();
        // A second frame would reveal a repeated destroy call.
        w.Host.Step();

        Assert.Single(w.Lines(LogLevel.Info), l => l == "destroy called");
        Assert.True(state.IsDisposed);
        Assert.Null(entry.L);
        Assert.Null(entry.MS);
        Assert.Null(ScriptsLoader.pack);
        Assert.Null(GameObject.Find(LuaServer.ProxyName));
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    [Fact]
    public void Without_the_boot_the_game_scene_asks_for_a_reload_instead_of_starting()
    {
        using var w = new LuaHostWorld();
        w.WriteEntry(CountingEntry);
        w.Init();
        // Init has set the flag, so it is cleared afterwards: streaming is ready and only the boot
        // is missing. It must happen before AddEntry, whose frame lets the entry check it.
        Bootstrap.IsInited = false;
        var entry = w.AddEntry();

        Assert.True(Reloader.InReload);
        Assert.Null(entry.L);
    }

    [Fact]
    public void After_the_boot_nothing_starts_until_start_inner()
    {
        using var w = new LuaHostWorld();
        w.WriteEntry(CountingEntry);
        w.Init();
        var entry = w.AddEntry();
        // The extra frames show that the entry really waits and is not just slow to start.
        w.Host.Step(5);

        Assert.Null(entry.L);
        Assert.False(Reloader.InReload);
    }

    /// <summary>
    /// Needs a live VM: entry.L is null after teardown, so call this before the entry is destroyed.
    /// Lua lists count from 1, hence the range from 1 to Length, and each element must be a string
    /// for the cast to succeed.
    /// </summary>
    private static string[] Calls(LuaEntry entry)
    {
        using var calls = (LuaTable)entry.L!.MainState.GetGlobal("calls")!;
        return [.. Enumerable.Range(1, (int)calls.Length).Select(i => (string)calls.Get(i)!)];
    }
}
