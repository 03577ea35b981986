/*
 * Runs Lua functions as routines stepped by the engine's frames and checks what crosses between a
 * Lua coroutine and the host: yielded values, resumed values and errors. BoundVm joins a headless
 * host to a Lua server and puts a coroutine runner in the global "runner". A test compiles a
 * function, starts it on that runner, steps the host, and reads the outcome from Lua globals the
 * function has set. xUnit builds the test class anew for each test, so no globals or frame counts
 * carry over.
 */
using System.Collections;
using Vorn.Engine;
using Vorn.Lua;
using Xunit;

namespace Vorn.Host.Tests.LuaHost;

/// <summary>A bare VM with every bind list registered, in a headless world.</summary>
internal sealed class BoundVm : IDisposable
{
    public BoundVm()
    {
        Server = new LuaServer();
        // Must run before State is used, since the globals are set on the main state of an
        // initialised server.
        Server.Init(null, null, LuaLibraries.Extended);
        Runner = new GameObject(Host.World, "runner").AddComponent<VornCoroutineNative>();
        State.SetGlobal("runner", Runner);
    }

    /// <summary>
    /// Built by its initializer, which runs before the constructor body, so Host.World exists when
    /// the runner is created.
    /// </summary>
    public HeadlessHost Host { get; } = new();

    public LuaServer Server { get; }

    public LuaState State => Server.MainState;

    public VornCoroutineNative Runner { get; }

    /// <summary>
    /// A bare "function() ... end" is an expression and no statement, so it is assigned to the
    /// global __f and read back. The next call overwrites __f, but a function already returned
    /// stays usable. The name also shows up in tracebacks.
    /// </summary>
    public LuaFunction Function(string lua)
    {
        Assert.True(State.DoString("__f = " + lua));
        return (LuaFunction)State.GetGlobal("__f")!;
    }

    public object? Global(string name) => State.GetGlobal(name);

    public void Dispose()
    {
        // The VM goes first, while the world that holds the runner its globals refer to is still
        // there.
        Server.Dispose();
        Host.Dispose();
    }
}

[Collection(ScriptPackCollection.Name)]
public sealed class ScriptRoutineTests : IDisposable
{
    private readonly BoundVm _vm = new();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Three_empty_yields_run_across_four_frames()
    {
        var fn = _vm.Function("function() steps = {} for i = 1, 4 do steps[i] = Vorn.Engine.Time.FrameCount if i < 4 then coroutine.yield() end end done = true end");
        var routine = ScriptRoutineExtension.StartScriptRoutine(_vm.Runner, fn);
        // Four frames would be enough for three yields; the fifth shows that nothing more happens
        // once the routine has finished.
        _vm.Host.Step(5);

        using var steps = (LuaTable)_vm.Global("steps")!;
        var frames = Enumerable.Range(1, 4).Select(i => (long)steps.Get(i)!).ToArray();
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2, frames[0] + 3], frames);
        Assert.Equal(true, _vm.Global("done"));
        Assert.Equal(RoutineState.Finished, routine.State);
    }

    /// <summary>
    /// A sequence that never ends by itself: two nulls, then the marker, then "after" for as long
    /// as it is asked. Only the YieldBreak can stop whoever drains it.
    /// </summary>
    private sealed class Sequence : IEnumerator
    {
        public bool TookAfterMarker;
        private int _i;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            _i++;
            Current = _i switch
            {
                1 => null,
                2 => null,
                3 => new ScriptRoutineExtension.YieldBreak(7L, 8L),
                _ => "after",
            };
            // Set from the fourth MoveNext on, that is, when the drainer goes on past the marker.
            TookAfterMarker |= _i > 3;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    [Fact]
    public void A_yielded_host_sequence_is_drained_and_its_YieldBreak_values_come_back()
    {
        var sequence = new Sequence();
        _vm.State.SetGlobal("seq", sequence);
        var fn = _vm.Function("function() local f0 = Vorn.Engine.Time.FrameCount local a, b = coroutine.yield(seq) got = { a, b, Vorn.Engine.Time.FrameCount - f0 } end");

        ScriptRoutineExtension.StartScriptRoutine(_vm.Runner, fn);
        _vm.Host.Step(4);

        using var got = (LuaTable)_vm.Global("got")!;
        Assert.Equal(7L, got.Get(1));
        Assert.Equal(8L, got.Get(2));
        // Two wait objects of one frame each, then the marker in the frame the second ends.
        Assert.Equal(2L, got.Get(3));
        Assert.False(sequence.TookAfterMarker);
    }

    [Fact]
    public void Two_yielded_values_become_one_list_wait_object_and_no_stale_values_come_back()
    {
        var fn = _vm.Function("function() local r = { coroutine.yield(1, 'two') } after = #r end");
        // The enumerator is driven by hand, without runner or frames, so the yielded object can be
        // inspected as it comes out.
        var steps = ScriptRoutineExtension.ScriptRoutine(fn);

        Assert.True(steps.MoveNext());
        var list = Assert.IsType<List<object?>>(steps.Current);
        Assert.Equal([1L, "two"], list);
        Assert.False(steps.MoveNext());
        // The list brings no results, so yield returns nothing and #r is 0; a 2 here would mean
        // that the yielded values had been handed back.
        Assert.Equal(0L, _vm.Global("after"));
    }

    [Fact]
    public void A_Lua_error_in_the_thread_ends_the_routine_with_the_wrong_result_line()
    {
        // The yield comes first so that the error is raised on a resume in a later frame, not
        // inside the start call.
        var fn = _vm.Function("function() coroutine.yield() error('thread boom') end");
        var routine = ScriptRoutineExtension.StartScriptRoutine(_vm.Runner, fn);
        _vm.Host.Step(3);

        Assert.Equal(RoutineState.Finished, routine.State);
        var line = Assert.Single(_vm.Host.Log.Lines(LogLevel.Error));
        Assert.StartsWith("wrong result ?= 2 err: (host):1: thread boom\nstack traceback:\n", line, StringComparison.Ordinal);
        // The traceback names the failing function's line.
        Assert.Contains("(host):1: in function '__f'", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_thread_error_that_is_no_string_is_named_by_its_type()
    {
        var fn = _vm.Function("function() error(setmetatable({}, { __tostring = function() error('no text') end })) end");
        // No step is needed: the function runs up to its first yield, or its error, within this
        // call.
        ScriptRoutineExtension.StartScriptRoutine(_vm.Runner, fn);

        Assert.StartsWith("wrong result ?= 2 err: (error object is a table value)\nstack traceback:", Assert.Single(_vm.Host.Log.Lines(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_start_routines_through_ScriptRoutineExtension_and_ExecuteWhen()
    {
        // ExecuteWhen gets nil as its condition and 5 as the value for the callback. The callback
        // runs one frame after the start, so "when" ends up as { 5, 1 }.
        Assert.True(_vm.State.DoString("""
            ScriptRoutineExtension.StartScriptRoutine(runner, function() coroutine.yield() script_done = true end)
            start_frame = Vorn.Engine.Time.FrameCount
            runner:ExecuteWhen(nil, function(n) when = { n, Vorn.Engine.Time.FrameCount - start_frame } end, 5)
            """));
        _vm.Host.Step(2);

        Assert.Equal(true, _vm.Global("script_done"));
        using var when = (LuaTable)_vm.Global("when")!;
        Assert.Equal(5L, when.Get(1));
        Assert.Equal(1L, when.Get(2));
    }
}
