using Vorn.Engine;
using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>Results of host functions, and the call path of callback adapters.</summary>
public static unsafe class LuaCall
{
    /// <summary>Returns the failure marker and a message; the native trampoline or the Lua-side wrapper raises the error.</summary>
    public static int Fail(nint L, string message)
    {
        LuaApi.lua_checkstack(L, 2);
        LuaApi.lua_pushlightuserdata(L, LuaState.FailMarker);
        LuaValues.PushString(L, message);
        return 2;
    }

    public static int Fail(nint L, Exception e, string member) =>
        Fail(L, e is LuaArgumentException ? e.Message : member + ": " + e.GetType().Name + ": " + e.Message);

    public static int NoMatch(nint L, string member) => Fail(L, "No matched override function " + member + " to call");

    /// <summary>
    /// Starts a callback into Lua: pushes the error handler (at the returned slot s) and the
    /// function on the function's main state. Returns -1 when the VM is gone (the callback then
    /// does nothing and returns its result type's default).
    /// </summary>
    public static int BeginAdapter(LuaFunction function, out nint L)
    {
        var state = function.State;
        if (state.IsDisposed || !function.IsValid)
        {
            EngineLog.Warning("A Lua callback was called after its Lua state was disposed; ignored.");
            L = 0;
            return -1;
        }
        state.CheckAccess();
        L = state.Handle;
        LuaApi.lua_checkstack(L, 24);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, state.ErrorHandlerRef);
        var s = LuaApi.lua_gettop(L);
        function.Push(L);
        return s;
    }

    /// <summary>Calls the function pushed by <see cref="BeginAdapter"/> with its arguments; errors are reported by the handler.</summary>
    public static bool InvokeAdapter(nint L, int nargs, int s) => LuaApi.lua_pcallk(L, nargs, LuaApi.MultipleResults, s, 0, 0) == 0;

    public static void EndAdapter(nint L, int s) => LuaApi.lua_settop(L, s - 1);
}
