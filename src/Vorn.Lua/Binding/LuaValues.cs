using System.Buffers;
using System.Numerics;
using System.Text;
using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>
/// Host values to Lua values and back. Numbers as numbers (integers stay integers), strings as
/// UTF-8 bytes, byte arrays as byte-exact strings, enumerations as integers, <see cref="Vector3"/>
/// as a value userdata, other objects as userdata by handle, null as nil.
/// </summary>
public static unsafe class LuaValues
{
    public static void PushBool(nint L, bool value) => LuaApi.lua_pushboolean(L, value ? 1 : 0);

    public static void PushNumber(nint L, double value) => LuaApi.lua_pushnumber(L, value);

    public static void PushInteger(nint L, long value) => LuaApi.lua_pushinteger(L, value);

    public static void PushString(nint L, string? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(value, buffer);
            fixed (byte* p = buffer)
                LuaApi.lua_pushlstring(L, p, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented)
                LuaApi.lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> value)
    {
        fixed (byte* p = value)
            LuaApi.lua_pushlstring(L, p, (nuint)value.Length);
    }

    public static void PushBytes(nint L, byte[]? value)
    {
        if (value is null)
            LuaApi.lua_pushnil(L);
        else
            PushBytes(L, (ReadOnlySpan<byte>)value);
    }

    /// <summary>A string array as a new sequence table (null as nil); null elements leave holes.</summary>
    public static void PushStrings(nint L, string?[]? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        LuaApi.lua_createtable(L, value.Length, 0);
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] is null)
                continue;
            PushString(L, value[i]);
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
    }

    public static void PushVector3(nint L, Vector3 value) => Vector3Value.Push(L, value);

    public static void PushColor(nint L, Vorn.Engine.Color value) => ColorValue.Push(L, value);

    /// <summary>A host object by handle (null as nil).</summary>
    public static void PushObject(nint L, object? value)
    {
        if (value is null)
            LuaApi.lua_pushnil(L);
        else
            LuaState.From(L).PushObject(L, value);
    }

    public static void PushAny(nint L, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(L); break;
            case bool b: PushBool(L, b); break;
            case string s: PushString(L, s); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case string[] strings: PushStrings(L, strings); break;
            case int i: LuaApi.lua_pushinteger(L, i); break;
            case long l: LuaApi.lua_pushinteger(L, l); break;
            case double d: LuaApi.lua_pushnumber(L, d); break;
            case float f: LuaApi.lua_pushnumber(L, f); break;
            case short or ushort or byte or sbyte or uint: LuaApi.lua_pushinteger(L, Convert.ToInt64(value, null)); break;
            case Enum e: LuaApi.lua_pushinteger(L, Convert.ToInt64(e, null)); break;
            case Vector3 v: PushVector3(L, v); break;
            case Vorn.Engine.Color c: PushColor(L, c); break;
            case LuaRef r: r.Push(L); break;
            default: LuaState.From(L).PushObject(L, value); break;
        }
    }

    /// <summary>Text of a string or number value; null for anything else.</summary>
    public static string? ToStringValue(nint L, int idx)
    {
        var type = LuaApi.lua_type(L, idx);
        if (type != LuaApi.TString && type != LuaApi.TNumber)
            return null;
        nuint len;
        var p = LuaApi.lua_tolstring(L, idx, &len);
        return Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// The text of an error value for host code: a string or number as it is, anything else by its
    /// type. Never runs a metamethod (a <c>__tostring</c> is script code that may raise).
    /// </summary>
    public static string ErrorText(nint L, int idx) =>
        ToStringValue(L, idx) ?? "(error object is a " + LuaApi.TypeName(LuaApi.lua_type(L, idx)) + " value)";

    public static byte[]? ToBytes(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TString)
            return null;
        nuint len;
        var p = LuaApi.lua_tolstring_leaf(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>Any Lua value as a host value: tables, functions and threads become references.</summary>
    public static object? ToObject(nint L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.TNumber:
                if (LuaApi.lua_isinteger(L, idx) != 0)
                    return LuaApi.lua_tointegerx(L, idx, null);
                return LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.TString:
                return ToStringValue(L, idx);
            case LuaApi.TTable:
                return new LuaTable(LuaState.From(L), L, idx);
            case LuaApi.TFunction:
                return new LuaFunction(LuaState.From(L), L, idx);
            case LuaApi.TThread:
                return new LuaThread(LuaState.From(L), L, idx);
            case LuaApi.TUserData:
                if (Vector3Value.TryRead(L, idx, out var v))
                    return v;
                if (ColorValue.TryRead(L, idx, out var c))
                    return c;
                return LuaState.ObjectAt(L, idx);
            default:
                return null;
        }
    }
}
