/*
 * Turns Lua stack slots into .NET values for bound members. The checks answer with a bool and
 * leave the stack as it was, so several overloads can be tried against the same arguments; the
 * conversions then read the chosen slots and throw on a misfit. The unmanaged callback around them
 * must catch that exception and pass it to LuaCall.Fail, as ColorValue does. Checks can be
 * stricter than conversions: a numeric string fails IsNumber, yet Number accepts it. The message
 * text is built in one place by Prefix, Describe and Mismatch.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>
/// Argument checks and conversions for generated members. The checks (<c>Is…</c>) pick an
/// overload; the conversions throw <see cref="LuaArgumentException"/> naming the argument.
/// </summary>
public static unsafe class LuaArgs
{
    public static bool IsBool(nint L, int idx) => LuaApi.lua_type(L, idx) == LuaApi.TBoolean;

    public static bool IsNumber(nint L, int idx) => LuaApi.lua_type(L, idx) == LuaApi.TNumber;

    /// <summary>
    /// Accepts numbers with an exact integer value: 3 and 3.0 pass, 3.5 does not. The type test
    /// keeps out the string "3", which lua_tointegerx alone would convert.
    /// </summary>
    public static bool IsInteger(nint L, int idx)
    {
        int ok;
        if (LuaApi.lua_type(L, idx) != LuaApi.TNumber)
            return false;
        LuaApi.lua_tointegerx(L, idx, &ok);
        return ok != 0;
    }

    /// <summary>
    /// An index past the last argument has type none, not nil, so a missing argument is refused
    /// even with allowNil.
    /// </summary>
    public static bool IsString(nint L, int idx, bool allowNil) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TString => true,
        LuaApi.TNil => allowNil,
        _ => false,
    };

    public static bool IsFunction(nint L, int idx, bool allowNil) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TFunction => true,
        LuaApi.TNil => allowNil,
        _ => false,
    };

    public static bool IsTable(nint L, int idx, bool allowNil) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TTable => true,
        LuaApi.TNil => allowNil,
        _ => false,
    };

    /// <summary>
    /// For nil only allowNil decides. Anything else must resolve to a live host object of type T or
    /// a type derived from it, so a released object does not match.
    /// </summary>
    public static bool IsObject<T>(nint L, int idx, bool allowNil) where T : class =>
        LuaApi.lua_type(L, idx) == LuaApi.TNil ? allowNil : LuaState.ObjectAt(L, idx) is T;

    public static bool IsVector3(nint L, int idx) => Vector3Value.TryRead(L, idx, out _);

    public static bool IsColor(nint L, int idx) => ColorValue.TryRead(L, idx, out _);

    /// <summary>
    /// No truthiness is applied: nil, 0 and strings are refused, although lua_toboolean would give
    /// an answer for them.
    /// </summary>
    public static bool Bool(nint L, int idx, string arg, string member)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TBoolean)
            throw Mismatch(L, idx, arg, member, "boolean");
        return LuaApi.lua_toboolean(L, idx) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(nint L, int idx, string arg, string member)
    {
        int ok;
        // The flag is what separates a real 0 from a failed conversion, which also returns 0.
        // Numeric strings such as "2.5" convert.
        var value = LuaApi.lua_tonumberx(L, idx, &ok);
        if (ok == 0)
            throw Mismatch(L, idx, arg, member, "number");
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Integer(nint L, int idx, string arg, string member)
    {
        int ok;
        var value = LuaApi.lua_tointegerx(L, idx, &ok);
        // The value is 0 on failure too, so only the flag can be tested.
        if (ok == 0)
            throw NotInteger(L, idx, arg, member);
        return value;
    }

    /// <summary>
    /// Both bounds are inclusive: with 0..255, 255 is returned and 256 throws. A value inside the
    /// bounds can be cast to the narrower type without overflow.
    /// </summary>
    public static long IntegerIn(nint L, int idx, long min, long max, string arg, string member)
    {
        var value = Integer(L, idx, arg, member);
        if (value < min || value > max)
            throw new LuaArgumentException(Prefix(idx, arg, member) + "(integer out of range " + min + ".." + max + ": " + value + ")");
        return value;
    }

    public static string? String(nint L, int idx, bool allowNil, string arg, string member)
    {
        var type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.TNil && allowNil)
            return null;
        // Numbers are accepted as Lua itself does when it wants a string; Bytes is stricter and
        // takes strings only.
        if (type != LuaApi.TString && type != LuaApi.TNumber)
            throw Mismatch(L, idx, arg, member, "string");
        return LuaValues.ToStringValue(L, idx);
    }

    public static byte[]? Bytes(nint L, int idx, bool allowNil, string arg, string member)
    {
        var type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.TNil && allowNil)
            return null;
        if (type != LuaApi.TString)
            throw Mismatch(L, idx, arg, member, "string");
        // Returns the raw bytes with no text decoding, so content that is not valid UTF-8 comes
        // through unchanged.
        return LuaValues.ToBytes(L, idx);
    }

    /// <summary>A sequence table of strings (or numbers) 1..#t as a string array.</summary>
    public static string[]? Strings(nint L, int idx, bool allowNil, string arg, string member)
    {
        var type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.TNil && allowNil)
            return null;
        if (type != LuaApi.TTable)
            throw Mismatch(L, idx, arg, member, "table of strings");
        // Each element is pushed on top of the stack, so a relative index such as -1 would then
        // mean the element instead of the table.
        idx = LuaApi.lua_absindex(L, idx);
        // The raw length and raw reads bypass __len and __index, so a proxy table is seen by its
        // own contents.
        var result = new string[(int)LuaApi.lua_rawlen(L, idx)];
        for (var i = 0; i < result.Length; i++)
        {
            var element = LuaApi.lua_rawgeti(L, idx, i + 1);
            // A number is converted on its pushed copy, so the script's table keeps its number.
            var text = element is LuaApi.TString or LuaApi.TNumber ? LuaValues.ToStringValue(L, -1) : null;
            // Popped before the possible throw, so the stack is balanced on both paths; the type
            // is already saved for the message. For {"a", 5, true} the first two give "a" and "5",
            // and element 3 raises the error.
            LuaApi.lua_pop(L, 1);
            result[i] = text ?? throw new LuaArgumentException(Prefix(idx, arg, member) + "(table of strings expected, element " + (i + 1) + " is " + LuaApi.TypeName(element) + ")");
        }
        return result;
    }

    public static Vector3 Vector3(nint L, int idx, string arg, string member) =>
        Vector3Value.TryRead(L, idx, out var v) ? v : throw Mismatch(L, idx, arg, member, "Vorn.Engine.Vector3");

    public static Vorn.Engine.Color Color(nint L, int idx, string arg, string member) =>
        ColorValue.TryRead(L, idx, out var c) ? c : throw Mismatch(L, idx, arg, member, "Vorn.Engine.Color");

    public static T? Object<T>(nint L, int idx, bool allowNil, string typeName, string arg, string member) where T : class
    {
        if (LuaApi.lua_type(L, idx) == LuaApi.TNil && allowNil)
            return null;
        // A released object, an object of another class and a value that is no object all end in
        // the same mismatch error.
        return LuaState.ObjectAt(L, idx) as T ?? throw Mismatch(L, idx, arg, member, typeName);
    }

    /// <summary>The object of a handle its caller read (the instance of <c>obj:Method(...)</c>), or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Instance(nint L, int handle) => LuaState.From(L).Objects.Get(handle);

    /// <summary>The error for an instance method called on something else than its class's object.</summary>
    public static LuaArgumentException BadSelf(nint L, string typeName, string member) =>
        new(Prefix(1, "self", member) + "(" + typeName + " expected, got " + Describe(L, 1) + "; call methods with ':')");

    public static object? Any(nint L, int idx) => LuaValues.ToObject(L, idx);

    /// <summary>
    /// An allowed nil gives a null reference, not a wrapper around nil, so the member taking it has
    /// to handle null.
    /// </summary>
    public static LuaFunction? Function(nint L, int idx, bool allowNil, string arg, string member)
    {
        var type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.TNil && allowNil)
            return null;
        if (type != LuaApi.TFunction)
            throw Mismatch(L, idx, arg, member, "function");
        return new LuaFunction(LuaState.From(L), L, idx);
    }

    public static LuaTable? Table(nint L, int idx, bool allowNil, string arg, string member)
    {
        var type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.TNil && allowNil)
            return null;
        if (type != LuaApi.TTable)
            throw Mismatch(L, idx, arg, member, "table");
        return new LuaTable(LuaState.From(L), L, idx);
    }

    /// <summary>For property setters: the value of <c>obj.Name = value</c> is the argument "value".</summary>
    public static LuaArgumentException ReadOnly(string typeName, string property) =>
        new("property '" + property + "' of " + typeName + " is read-only");

    /// <summary>
    /// Returns the exception instead of throwing it, which lets callers put it in a throw
    /// expression after ?? or a conditional.
    /// </summary>
    private static LuaArgumentException Mismatch(nint L, int idx, string arg, string member, string expected) =>
        new(Prefix(idx, arg, member) + "(" + expected + " expected, got " + Describe(L, idx) + ")");

    /// <summary>
    /// For 3.5, "integer expected, got number" would puzzle the script's writer, so a number with a
    /// fraction gets its own wording.
    /// </summary>
    private static LuaArgumentException NotInteger(nint L, int idx, string arg, string member) =>
        LuaApi.lua_type(L, idx) == LuaApi.TNumber
            ? new(Prefix(idx, arg, member) + "(number has no integer representation)")
            : Mismatch(L, idx, arg, member, "integer");

    /// <summary>
    /// Ends with a space because the bracketed reason follows directly: "bad argument #2 'g' to
    /// 'New' (…)".
    /// </summary>
    private static string Prefix(int idx, string arg, string member) => "bad argument #" + idx + " '" + arg + "' to '" + member + "' ";

    private static string Describe(nint L, int idx)
    {
        var type = LuaApi.lua_type(L, idx);
        // A host object is named by its .NET class, which says more than "userdata"; userdata that
        // resolves to no object keeps the Lua type name.
        if (type == LuaApi.TUserData && LuaState.ObjectAt(L, idx) is { } o)
            return o.GetType().Name;
        return LuaApi.TypeName(type);
    }
}
