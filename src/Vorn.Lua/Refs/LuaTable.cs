using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>A Lua table held by the host.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, nint L, int idx) : base(state, L, idx)
    {
    }

    /// <summary>A member by string key (metamethods apply), as a host value.</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? Get(string key)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        Push(L);
        State.Lua.GetField(-1, key);
        var value = LuaValues.ToObject(L, -1);
        LuaApi.lua_settop(L, top);
        return value;
    }

    public object? Get(long index)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        Push(L);
        State.Lua.GetInteger(-1, index);
        var value = LuaValues.ToObject(L, -1);
        LuaApi.lua_settop(L, top);
        return value;
    }

    public void Set(string key, object? value)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        Push(L);
        LuaValues.PushAny(L, value);
        State.Lua.SetField(-2, key);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>The member as a function, or null when it is absent or not a function.</summary>
    public LuaFunction? GetFunction(string key) => Get(key) as LuaFunction;

    public long Length
    {
        get
        {
            var L = Enter();
            Push(L);
            var n = (long)LuaApi.lua_rawlen(L, -1);
            LuaApi.lua_settop(L, -2);
            return n;
        }
    }
}
