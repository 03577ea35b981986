using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>
/// A Lua table held by the host. Reads and writes honour the table's metamethods and run protected:
/// a metamethod that raises is reported by the error handler and thrown as a <see cref="LuaScriptException"/>.
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, nint L, int idx) : base(state, L, idx)
    {
    }

    /// <summary>A member by string key, as a host value.</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? Get(string key)
    {
        var L = Enter();
        var s = State.BeginProtected(L, State.IndexRef);
        Push(L);
        LuaValues.PushString(L, key);
        if (!LuaState.CallProtected(L, s, 2, 1))
            throw LuaState.Failure(L, s, "Reading the field '" + key + "' of a Lua table failed");
        return TakeValue(L, s);
    }

    public object? Get(long index)
    {
        var L = Enter();
        var s = State.BeginProtected(L, State.IndexRef);
        Push(L);
        LuaApi.lua_pushinteger(L, index);
        if (!LuaState.CallProtected(L, s, 2, 1))
            throw LuaState.Failure(L, s, "Reading the element " + index + " of a Lua table failed");
        return TakeValue(L, s);
    }

    public void Set(string key, object? value)
    {
        var L = Enter();
        var s = State.BeginProtected(L, State.SetIndexRef);
        Push(L);
        LuaValues.PushString(L, key);
        LuaValues.PushAny(L, value);
        if (!LuaState.CallProtected(L, s, 3, 0))
            throw LuaState.Failure(L, s, "Setting the field '" + key + "' of a Lua table failed");
        LuaApi.lua_settop(L, s - 1);
    }

    /// <summary>The member as a function, or null when it is absent or not a function.</summary>
    public LuaFunction? GetFunction(string key)
    {
        var value = Get(key);
        if (value is LuaFunction function)
            return function;
        (value as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>The raw length (the border of the sequence part; <c>__len</c> is not called).</summary>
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

    private static object? TakeValue(nint L, int s)
    {
        var value = LuaValues.ToObject(L, -1);
        LuaApi.lua_settop(L, s - 1);
        return value;
    }
}
