using System.Text;
using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>
/// A Lua thread (coroutine) held by the host: created for a function, resumed with host values,
/// its yielded values read from its stack. Threads go through our own imports only: KeraLua's
/// thread wrappers would overwrite the extra space by which host callbacks find their state.
/// </summary>
public sealed unsafe class LuaThread : LuaRef
{
    internal LuaThread(LuaState state, nint L, int idx) : base(state, L, idx)
    {
        Handle = LuaApi.lua_tothread(L, idx);
    }

    /// <summary>The thread's own state pointer (what host functions running in it receive).</summary>
    public nint Handle { get; }

    /// <summary>A new thread on <paramref name="function"/>'s state, with the function ready to run.</summary>
    public static LuaThread Create(LuaFunction function)
    {
        var state = function.State;
        state.CheckAccess();
        var L = state.Handle;
        LuaApi.lua_newthread(L);
        var created = new LuaThread(state, L, -1);
        LuaApi.lua_settop(L, -2);
        function.Push(created.Handle);
        return created;
    }

    /// <summary>0 ok (not started, or finished), 1 yielded, other values the error codes.</summary>
    public int Status
    {
        get
        {
            Enter();
            return LuaApi.lua_status(Handle);
        }
    }

    /// <summary>Number of values on the thread's stack (after a yield: the yielded values).</summary>
    public int Top
    {
        get
        {
            Enter();
            return LuaApi.lua_gettop(Handle);
        }
    }

    /// <summary>
    /// Resumes with the given arguments. Returns the resume code (0 returned, 1 yielded, else an
    /// error, whose text <see cref="ErrorText"/> then holds) and how many values it produced.
    /// </summary>
    public int Resume(out int resultCount, params object?[] arguments)
    {
        var main = Enter();
        var T = Handle;
        if (LuaApi.lua_status(T) == 1)
            LuaApi.lua_settop(T, 0);
        LuaApi.lua_checkstack(T, arguments.Length + 1);
        foreach (var a in arguments)
            LuaValues.PushAny(T, a);
        int n;
        var code = LuaApi.lua_resume(T, main, arguments.Length, &n);
        resultCount = n;
        return code;
    }

    /// <summary>The value at a stack position of the thread (1 = bottom, -1 = top) as a host value.</summary>
    public object? ValueAt(int index)
    {
        Enter();
        return LuaValues.ToObject(Handle, index);
    }

    /// <summary>The error on top of a failed thread's stack, as text (no metamethod runs on a dead thread).</summary>
    public string ErrorText
    {
        get
        {
            Enter();
            return LuaValues.ErrorText(Handle, -1);
        }
    }

    /// <summary>A traceback of the thread, for error reports.</summary>
    public string Traceback(string message)
    {
        var main = Enter();
        var bytes = Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* p = bytes)
            LuaApi.luaL_traceback(main, Handle, p, 0);
        var text = LuaValues.ToStringValue(main, -1);
        LuaApi.lua_settop(main, -2);
        return text ?? message;
    }

    /// <summary>Whether <paramref name="L"/> is this thread.</summary>
    public bool EqualsTo(nint L) => Handle == L;
}
