using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>
/// A Lua function held by the host. Calls run protected under the state's error handler: a
/// script error is reported (log, pending message, error callback) and the call returns nothing.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, nint L, int idx) : base(state, L, idx)
    {
    }

    /// <summary>Calls with no arguments and no results: the per-frame path. False when the script failed.</summary>
    public bool Call()
    {
        var L = Enter();
        var handler = HandlerSlot(L, out var pushed);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
        return Finish(L, handler, pushed, LuaApi.lua_pcallk(L, 0, 0, handler, 0, 0));
    }

    /// <summary>Calls with one boolean and no results (pause events and the like).</summary>
    public bool Call(bool argument)
    {
        var L = Enter();
        var handler = HandlerSlot(L, out var pushed);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
        LuaApi.lua_pushboolean(L, argument ? 1 : 0);
        return Finish(L, handler, pushed, LuaApi.lua_pcallk(L, 1, 0, handler, 0, 0));
    }

    /// <summary>Calls with host values as arguments and returns every result (empty after a script error).</summary>
    public object?[] Invoke(params object?[] arguments)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, arguments.Length + 2);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, State.ErrorHandlerRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
        foreach (var a in arguments)
            LuaValues.PushAny(L, a);
        object?[] results = [];
        if (LuaApi.lua_pcallk(L, arguments.Length, LuaApi.MultipleResults, top + 1, 0, 0) == 0)
        {
            var n = LuaApi.lua_gettop(L) - top - 1;
            results = new object?[n];
            for (var i = 0; i < n; i++)
                results[i] = LuaValues.ToObject(L, top + 2 + i);
        }
        LuaApi.lua_settop(L, top);
        return results;
    }

    /// <summary>
    /// The error handler's slot for a call without results: slot 1 where the state keeps it (the top
    /// level), else pushed on top (inside a host function called from Lua).
    /// </summary>
    private int HandlerSlot(nint L, out bool pushed)
    {
        pushed = LuaApi.lua_topointer(L, 1) != State.ErrorHandlerPointer;
        if (!pushed)
            return 1;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, State.ErrorHandlerRef);
        return LuaApi.lua_gettop(L);
    }

    /// <summary>Drops what the call left: the error value, and the handler when it was pushed.</summary>
    private static bool Finish(nint L, int handler, bool pushed, int status)
    {
        if (pushed)
            LuaApi.lua_settop_own(L, handler - 1);
        else if (status != 0)
            LuaApi.lua_settop_own(L, -2);
        return status == 0;
    }
}
