using KeraLua;
using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>
/// A Lua thread (coroutine) held by the host: created for a function, resumed with host values,
/// its yielded values read from its stack.
/// </summary>
public sealed class LuaThread : LuaRef
{
    internal LuaThread(LuaState state, nint L, int idx) : base(state, L, idx)
    {
        Thread = KeraLua.Lua.FromIntPtr(LuaApi.lua_type(L, idx) == LuaApi.TThread ? ThreadHandle(L, idx) : 0);
    }

    private LuaThread(LuaState state, nint L, int idx, KeraLua.Lua thread) : base(state, L, idx)
    {
        Thread = thread;
    }

    private KeraLua.Lua Thread { get; }

    /// <summary>The thread's own state pointer (what host functions running in it receive).</summary>
    public nint Handle => Thread.Handle;

    /// <summary>A new thread on <paramref name="function"/>'s state, with the function ready to run.</summary>
    public static LuaThread Create(LuaFunction function)
    {
        var state = function.State;
        state.CheckAccess();
        var L = state.Handle;
        var thread = state.Lua.NewThread();
        var created = new LuaThread(state, L, -1, thread);
        LuaApi.lua_settop(L, -2);
        function.Push(thread.Handle);
        return created;
    }

    /// <summary>0 ok (not started, or finished), 1 yielded, other values the error codes.</summary>
    public int Status
    {
        get
        {
            Enter();
            return (int)Thread.Status;
        }
    }

    /// <summary>Number of values on the thread's stack (after a yield: the yielded values).</summary>
    public int Top
    {
        get
        {
            Enter();
            return LuaApi.lua_gettop(Thread.Handle);
        }
    }

    /// <summary>
    /// Resumes with the given arguments. Returns the resume code (0 returned, 1 yielded, else an
    /// error, whose text <see cref="ErrorText"/> then holds) and how many values it produced.
    /// </summary>
    public int Resume(out int resultCount, params object?[] arguments)
    {
        var main = Enter();
        var T = Thread.Handle;
        if (Thread.Status == LuaStatus.Yield)
            LuaApi.lua_settop(T, 0);
        LuaApi.lua_checkstack(T, arguments.Length + 1);
        foreach (var a in arguments)
            LuaValues.PushAny(T, a);
        var code = (int)Thread.Resume(KeraLua.Lua.FromIntPtr(main), arguments.Length, out resultCount);
        return code;
    }

    /// <summary>The value at a stack position of the thread (1 = bottom, -1 = top) as a host value.</summary>
    public object? ValueAt(int index)
    {
        Enter();
        return LuaValues.ToObject(Thread.Handle, index);
    }

    /// <summary>The text on top of a failed thread's stack.</summary>
    public string ErrorText
    {
        get
        {
            Enter();
            return LuaValues.ToStringValue(Thread.Handle, -1) ?? "";
        }
    }

    /// <summary>A traceback of the thread, for error reports.</summary>
    public string Traceback(string message)
    {
        var main = Enter();
        var lua = KeraLua.Lua.FromIntPtr(main);
        lua.Traceback(Thread, message, 0);
        var text = lua.ToString(-1);
        LuaApi.lua_settop(main, -2);
        return text ?? message;
    }

    /// <summary>Whether <paramref name="L"/> is this thread.</summary>
    public bool EqualsTo(nint L) => Thread.Handle == L;

    private static unsafe nint ThreadHandle(nint L, int idx) => (nint)KeraLua.Lua.FromIntPtr(L).ToThread(idx).Handle;
}
