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
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, State.ErrorHandlerRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
        var status = LuaApi.lua_pcallk(L, 0, 0, top + 1, 0, 0);
        LuaApi.lua_settop_own(L, top);
        return status == 0;
    }

    /// <summary>Calls with one boolean and no results (pause events and the like).</summary>
    public bool Call(bool argument)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, State.ErrorHandlerRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
        LuaApi.lua_pushboolean(L, argument ? 1 : 0);
        var status = LuaApi.lua_pcallk(L, 1, 0, top + 1, 0, 0);
        LuaApi.lua_settop_own(L, top);
        return status == 0;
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
}
