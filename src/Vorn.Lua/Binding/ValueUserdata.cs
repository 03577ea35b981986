using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>
/// What the value types scripts see (<see cref="Vector3Value"/>, <see cref="ColorValue"/>) share: a
/// copy of the value in a userdata of its own size behind a tag, and a metatable whose fields are read
/// only. A userdata is shared by reference in Lua while a C# value is copied, so the values never change.
/// </summary>
internal static unsafe class ValueUserdata
{
    public static void Push<T>(nint L, T value, int tag, int metaRef) where T : unmanaged
    {
        var box = (ValueBox<T>*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(ValueBox<T>), 0);
        box->Magic = tag;
        box->Value = value;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, metaRef);
        LuaApi.lua_setmetatable(L, -2);
    }

    public static bool TryRead<T>(nint L, int idx, int tag, out T value) where T : unmanaged
    {
        if (LuaApi.lua_type(L, idx) == LuaApi.TUserData && LuaApi.lua_rawlen(L, idx) == (nuint)sizeof(ValueBox<T>))
        {
            var box = (ValueBox<T>*)LuaApi.lua_touserdata(L, idx);
            if (box->Magic == tag)
            {
                value = box->Value;
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>
    /// Pushes a new metatable with <c>__index</c> (<paramref name="get"/>), a <c>__newindex</c> that
    /// refuses through <paramref name="set"/> (called from a Lua helper, so the error names the
    /// script's line), <c>__eq</c>, <c>__tostring</c> and <c>__name</c>; the caller adds the rest and
    /// takes a reference to it.
    /// </summary>
    public static void BeginMetatable(LuaState state, string typeName, int fields,
        delegate* unmanaged<nint, int> get, delegate* unmanaged<nint, int> set, delegate* unmanaged<nint, int> eq, delegate* unmanaged<nint, int> toText)
    {
        var L = state.Handle;
        LuaApi.lua_createtable(L, 0, fields);
        Field(state, "__index", get);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, state.MakeNewIndexRef);
        state.PushHostFunction(set);
        state.CallHelper(1);
        state.Lua.SetField(-2, "__newindex");
        Field(state, "__eq", eq);
        Field(state, "__tostring", toText);
        state.Lua.PushString(typeName);
        state.Lua.SetField(-2, "__name");
    }

    /// <summary>A field of the table on top of the stack: a host function.</summary>
    public static void Field(LuaState state, string name, delegate* unmanaged<nint, int> fn)
    {
        state.PushChecked(fn);
        state.Lua.SetField(-2, name);
    }
}
