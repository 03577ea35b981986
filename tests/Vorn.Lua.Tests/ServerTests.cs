/*
 * Exercises the Lua server and its main state in a headless world: module loading, start-up, error
 * reports, host calls into Lua, library choice and shutdown. Most tests use a LuaFixture, which
 * has already run Init; they register scripts or run code, then look at returned values,
 * PendingErrorMessage and the error log. The tests of progress and of the proxy build host and
 * server themselves, because they watch what happens around Init and disposal. CallPlaces feeds
 * the test of host calls made from different depths of the stack.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn.Lua.Tests;

public sealed class ServerTests
{
    [Fact]
    public void Require_loads_through_the_loader_and_caches_nested_modules()
    {
        using var f = new LuaFixture();
        var loads = new List<string>();
        // Replaces the fixture's loader with one that records each request, so a module loaded
        // twice would appear twice in the list.
        f.State.ScriptLoader = name =>
        {
            loads.Add(name);
            return f.Scripts.TryGetValue(name, out var b) ? b : null;
        };
        f.AddScript("a", "local b = require('b'); return { v = b.v + 1 }");
        f.AddScript("b", "count = (count or 0) + 1; return { v = 41 }");
        // Module a gives 41 + 1 = 42. The term 0 * require('b').v adds nothing to the sum but
        // requires b a second time; without the cache, count would reach 2 and loads would hold b
        // twice.
        Assert.Equal(42L, f.Run("result = require('a').v + 0 * require('b').v"));
        Assert.Equal(1L, f.State.GetGlobal("count"));
        Assert.Equal(["a", "b"], loads);
    }

    [Fact]
    public void Loader_strips_a_byte_order_mark_and_refuses_bytecode()
    {
        using var f = new LuaFixture();
        // Left in place, the three mark bytes would be a syntax error at the start of the Lua
        // source.
        f.Scripts["bom"] = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("return 'ok'")];
        Assert.Equal("ok", f.Run("result = require('bom')"));

        f.Run("bytecode = string.dump(function() return 1 end)");
        // Compiled code is binary, so it is fetched as bytes; passing it through a C# string could
        // alter it.
        f.Scripts["compiled"] = ReadBytes(f, "bytecode");
        var message = f.Run("local ok, e = pcall(require, 'compiled'); result = e");
        Assert.Contains("attempt to load a binary chunk", (string)message!, StringComparison.Ordinal);
    }

    [Fact]
    public void File_system_loading_is_cut_off_and_missing_modules_are_logged()
    {
        using var f = new LuaFixture();
        // With both search paths empty, Lua's own file searchers have nowhere to look.
        Assert.Equal("", f.Run("result = package.path .. package.cpath"));
        var message = (string)f.Run("local ok, e = pcall(require, 'nothing'); result = e")!;
        Assert.Contains("no script 'nothing' from the script loader", message, StringComparison.Ordinal);
        // The failure is logged although pcall caught the error in the script.
        Assert.Contains("Can't find nothing", f.Errors);
    }

    /// <summary>
    /// A module without a main function is no error: Start then returns null.
    /// </summary>
    [Theory]
    [InlineData("function main() return { update = function() end } end", "table")]
    [InlineData("function main() return 7 end", "number")]
    [InlineData("x = 1", "none")]
    public void Start_runs_the_module_then_main_and_returns_its_first_result(string code, string expected)
    {
        using var f = new LuaFixture();
        f.AddScript("Lua/Core/Entry/lua_entry", code);
        var result = f.Server.Start("Lua/Core/Entry/lua_entry");
        // A Lua integer reaches the host as a long. The extra names, such as "table without
        // update", only make a failed assertion say what came back.
        var kind = result switch
        {
            LuaTable t => t.GetFunction("update") is not null ? "table" : "table without update",
            long n => n == 7 ? "number" : "other number",
            null => "none",
            _ => "other",
        };
        Assert.Equal(expected, kind);
    }

    [Fact]
    public void Start_of_a_missing_module_logs_it_and_returns_nothing()
    {
        using var f = new LuaFixture();
        Assert.Null(f.Server.Start("Lua/Core/Entry/missing"));
        // A module without main also makes Start return null, so the log line is what tells the
        // two cases apart.
        Assert.Contains("Can't find Lua/Core/Entry/missing", f.Errors);
    }

    [Fact]
    public void Script_error_is_reported_with_traceback_and_dump_and_keeps_the_flag()
    {
        using var f = new LuaFixture();
        string? dump = null;
        f.State.ErrorCallback = d => dump = d;
        f.AddScript("m", "function main() local secret = 5; error('boom') end");
        Assert.Null(f.Server.Start("m"));
        Assert.StartsWith("m:1: boom\nstack traceback:", f.State.PendingErrorMessage, StringComparison.Ordinal);
        // NoError stays true after a reported failure, so it cannot be read as "the last call
        // succeeded".
        Assert.True(f.State.NoError);
        Assert.NotNull(dump);
        // The dump shows a local of the failing function, so it has to be taken while that
        // function's frame is still on the stack.
        Assert.Contains("secret = 5", dump, StringComparison.Ordinal);
        // Exactly two entries, in this order: the message with its traceback, then the same dump
        // the callback received.
        Assert.Equal([f.State.PendingErrorMessage, dump], f.Errors);
    }

    [Fact]
    public void Error_modify_msg_replaces_the_message_and_its_own_failure_is_logged()
    {
        using var f = new LuaFixture();
        // The function is looked up when an error is handled, so redefining this global later in
        // the test takes effect for the same fn. Level 0 in the error calls keeps positions out of
        // the expected texts.
        f.Run("function error_modify_msg(m) return 'modified: ' .. m end");
        var fn = (LuaFunction)f.Run("result = function() error('bad', 0) end")!;
        Assert.False(fn.Call());
        Assert.Equal("modified: bad", f.State.PendingErrorMessage);

        f.Run("function error_modify_msg(m) error('handler broke', 0) end");
        Assert.False(fn.Call());
        Assert.Contains("call error_modify_msg failed!!handler broke", f.Errors);
        // When the handler itself fails, its own error replaces the first one: "bad" is no longer
        // in the pending message.
        Assert.Equal("handler broke", f.State.PendingErrorMessage);
    }

    /// <summary>
    /// Each row breaks a different step of reporting: looking up the handler, turning the error
    /// value into text (once with success, once with failure), and printing a local in the stack
    /// dump.
    /// </summary>
    [Theory]
    // A strict global table raises on reading the undeclared "error_modify_msg".
    [InlineData("setmetatable(_G, { __index = function(_, k) error('undeclared ' .. k) end })", "error('boom')", "(host):2: boom")]
    [InlineData("", "error(setmetatable({}, { __tostring = function() return 'custom text' end }))", "custom text")]
    [InlineData("", "error(setmetatable({}, { __tostring = function() error('no text') end }))", "(a table value whose __tostring failed)")]
    [InlineData("", "local bad = setmetatable({}, { __tostring = function() error('no text') end }); error('boom')", "(host):2: boom")]
    public void Hostile_errors_are_still_reported_with_a_traceback_and_a_stack_dump(string setup, string failure, string message)
    {
        using var f = new LuaFixture();
        var fn = (LuaFunction)f.Run("result = function()\n  " + failure + "\nend\n" + setup)!;

        Assert.False(fn.Call());

        Assert.StartsWith(message + "\nstack traceback:\n", f.State.PendingErrorMessage, StringComparison.Ordinal);
        Assert.Contains("(host):2: in function", f.State.PendingErrorMessage, StringComparison.Ordinal);
        Assert.Contains(f.Errors, l => l.StartsWith("stack dump:", StringComparison.Ordinal));
        // A dump that broke on a local would be logged under this prefix instead.
        Assert.DoesNotContain(f.Errors, l => l.StartsWith("call dumpstack failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two call paths and three places give six rows.
    /// </summary>
    public static TheoryData<bool, string> CallPlaces()
    {
        var data = new TheoryData<bool, string>();
        foreach (var native in new[] { true, false })
        {
            foreach (var place in new[] { "top level", "host function with arguments", "host function without arguments" })
                data.Add(native, place);
        }
        return data;
    }

    /// <summary>At the top level the error handler waits in slot 1; inside a host function it is pushed.</summary>
    [Theory]
    [MemberData(nameof(CallPlaces))]
    public void Host_calls_into_Lua_report_errors_and_leave_the_stack_as_they_found_it(bool native, string place)
    {
        using var f = new LuaFixture(nativeTrampoline: native);
        f.Run("count = 0; good = function(paused) count = count + 1 end; bad = function() local secret = 7; error('inner boom') end");
        // Read after the setup script has run, so a slot left behind by any of the calls below
        // shows up as a higher top.
        var top = f.State.Lua.GetTop();
        // CallNow receives the function as its argument. CallHeld takes none, so Keep stores the
        // function in Callbacks.Hold first, within the same chunk.
        bool Call(string name) => place switch
        {
            "top level" => ((LuaFunction)f.State.GetGlobal(name)!).Call(),
            "host function with arguments" => (bool)f.Run("result = Vorn.Lua.Tests.Callbacks.CallNow(" + name + ")")!,
            _ => (bool)f.Run("Vorn.Lua.Tests.Callbacks.Keep(" + name + "); result = Vorn.Lua.Tests.Callbacks.CallHeld()")!,
        };

        Assert.True(Call("good"));
        Assert.False(Call("bad"));
        // A good call after the failing one shows that the state still works; with the first it
        // brings count to 2.
        Assert.True(Call("good"));

        Assert.Equal(2L, f.State.GetGlobal("count"));
        Assert.StartsWith("(host):1: inner boom\nstack traceback:", f.State.PendingErrorMessage, StringComparison.Ordinal);
        Assert.Contains(f.Errors, l => l.StartsWith("stack dump:", StringComparison.Ordinal) && l.Contains("secret = 7", StringComparison.Ordinal));
        Assert.Equal(top, f.State.Lua.GetTop());
    }

    [Fact]
    public void Table_members_and_calls_with_arguments()
    {
        using var f = new LuaFixture();
        var t = (LuaTable)f.Run("result = { n = 3, add = function(a, b) return a + b, 'second' end }")!;
        Assert.Equal(3L, t["n"]);
        t["n"] = 4;
        Assert.Equal(4L, t.Get("n"));
        // Invoke returns all of the function's results, not just the first.
        Assert.Equal(new object?[] { 5L, "second" }, t.GetFunction("add")!.Invoke(2, 3));
        // The key exists but holds a number, and that gives null, not an exception.
        Assert.Null(t.GetFunction("n"));
    }

    [Fact]
    public void Libraries_follow_the_flags()
    {
        // vorn.dumpstack must exist even with the basic set, where debug is missing.
        const string Probe = "result = type(debug) .. ' ' .. type(os) .. ' ' .. type(io) .. ' ' .. type(vorn.dumpstack)";
        using (var basic = new LuaFixture(LuaLibraries.Basic))
            Assert.Equal("nil nil nil function", basic.Run(Probe));
        using (var extended = new LuaFixture(LuaLibraries.Extended))
            Assert.Equal("table table table function", extended.Run(Probe));
        using var native = new LuaFixture(LuaLibraries.Native);
        Assert.Equal("table table table function", native.Run(Probe));
    }

    [Fact]
    public void Init_with_progress_runs_over_frames_and_then_completes()
    {
        using var host = new HeadlessHost();
        using var server = new LuaServer();
        var progress = new List<int>();
        var completed = 0;
        server.Init(progress.Add, () => completed++, LuaLibraries.Extended);
        // Init is driven by the host's frames here, so the host has to be stepped until the
        // completion callback runs.
        host.RunUntil(() => completed > 0, TimeSpan.FromSeconds(10), 100);
        Assert.Equal(1, completed);
        Assert.Equal(100, progress[^1]);
        // By completion both engine types and the test assembly's bindings must be reachable; a
        // missing one makes assert raise and DoString return false.
        Assert.True(server.MainState.DoString("assert(Vorn.Engine.GameObject and Zoo.Dog)"));
    }

    [Fact]
    public void Proxy_exists_from_creation_until_the_frame_after_disposal_and_refs_become_invalid()
    {
        using var host = new HeadlessHost();
        // Not a using declaration, because the test disposes the server midway and then checks
        // what remains.
        var server = new LuaServer();
        Assert.NotNull(GameObject.Find("LuaSvrProxy"));
        server.Init(null, null, LuaLibraries.Extended);
        server.MainState.DoString("t = {}");
        var table = (LuaTable)server.MainState.GetGlobal("t")!;
        host.Step();
        server.Dispose();
        // References turn invalid at once on disposal, while the proxy object stays until the
        // host's next step.
        Assert.False(table.IsValid);
        Assert.Throws<ObjectDisposedException>(() => table.Get("x"));
        Assert.NotNull(GameObject.Find("LuaSvrProxy"));
        host.Step();
        Assert.Null(GameObject.Find("LuaSvrProxy"));
    }

    [Fact]
    public void Calls_from_another_thread_are_refused()
    {
        using var f = new LuaFixture();
        var fn = (LuaFunction)f.Run("result = function() end")!;
        Exception? error = null;
        // The exception is caught on the new thread and carried out in a captured variable;
        // unhandled there, it would end the process.
        var t = new Thread(() => error = Record.Exception(() => fn.Call()));
        t.Start();
        // Waiting for the thread makes sure error is set before it is read, and the time limit
        // turns a hang into a failed test.
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(error);
    }

    /// <summary>
    /// Pushes the global, reads it from the top of the stack and pops it again, so the stack height
    /// is unchanged.
    /// </summary>
    private static byte[] ReadBytes(LuaFixture f, string global)
    {
        f.State.Lua.GetGlobal(global);
        var bytes = f.State.Lua.ToBuffer(-1);
        f.State.Lua.Pop(1);
        return bytes;
    }
}
