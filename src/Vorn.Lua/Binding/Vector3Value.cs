/*
 * Gives Lua scripts a 3D vector as a tagged userdata that holds a copy of the value.
 * CreateMetatable builds the metatable and stores its registry reference in the state; it has to
 * run before anything calls Push, RegisterTable included, since Push attaches the metatable
 * through that reference. Operators and library functions read their operands from the Lua stack,
 * compute with System.Numerics and push a fresh userdata or a number. Failures come back as the
 * marker and message of LuaCall.Fail, which the calling side raises as a Lua error.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>
/// <see cref="Vector3"/> as an immutable value userdata: fields X, Y, Z (read only), arithmetic
/// (+, -, unary -, * and / by a number, * component-wise), == by value, and the table
/// <c>Vorn.Engine.Vector3</c> with New, Dot, Cross, Distance, Lerp, Normalize and constants.
/// </summary>
internal static unsafe class Vector3Value
{
    private const string TypeName = "Vorn.Engine.Vector3";

    /// <summary>
    /// Stored ahead of the value in the userdata; TryRead compares it after the size, so another
    /// userdata of equal size is not taken for a vector.
    /// </summary>
    private const int Tag = 0x33434556; // "VEC3"

    /// <summary>
    /// The metatable reference is looked up from L on every push because registry references belong
    /// to one state.
    /// </summary>
    public static void Push(nint L, Vector3 value) => ValueUserdata.Push(L, value, Tag, LuaState.From(L).Vector3MetaRef);

    public static bool TryRead(nint L, int idx, out Vector3 value) => ValueUserdata.TryRead(L, idx, Tag, out value);

    public static void CreateMetatable(LuaState state)
    {
        // The 10 presizes the table: five fields set by BeginMetatable plus the five operators
        // below. The new table stays on top of the stack, where Field expects it.
        ValueUserdata.BeginMetatable(state, TypeName, 10, &Get, &Set, &Eq, &ToText);
        Field(state, "__add", &Add);
        Field(state, "__sub", &Sub);
        Field(state, "__mul", &Mul);
        Field(state, "__div", &Div);
        Field(state, "__unm", &Unm);
        // Ref pops the finished metatable, which leaves the stack as it was.
        state.Vector3MetaRef = state.Lua.Ref(KeraLua.LuaRegistry.Index);
    }

    /// <summary>The script-facing table; opened with the value types after the bind lists.</summary>
    public static void RegisterTable(LuaState state)
    {
        var L = state.Handle;
        var top = LuaApi.lua_gettop(L);
        // An existing table at this path is extended, not replaced. It must be on top of the stack
        // for each Field and Constant call.
        LuaClassBuilder.PushPath(state, TypeName);
        Field(state, "New", &New);
        Field(state, "Dot", &Dot);
        Field(state, "Cross", &Cross);
        Field(state, "Distance", &Distance);
        Field(state, "Lerp", &Lerp);
        Field(state, "Normalize", &Normalize);
        Constant(state, "Zero", Vector3.Zero);
        Constant(state, "One", Vector3.One);
        Constant(state, "Up", Vector3.UnitY);
        Constant(state, "Right", Vector3.UnitX);
        Constant(state, "Forward", Vector3.UnitZ);
        LuaApi.lua_settop(L, top);
    }

    private static void Field(LuaState state, string name, delegate* unmanaged<nint, int> fn) => ValueUserdata.Field(state, name, fn);

    /// <summary>
    /// Stores one userdata that all scripts of the state share; this works because __newindex
    /// refuses writes.
    /// </summary>
    private static void Constant(LuaState state, string name, Vector3 value)
    {
        Push(state.Handle, value);
        state.Lua.SetField(-2, name);
    }

    /// <summary>
    /// Turns the stack position into the operand name handed to LuaArgs: index 1 is "a", any other
    /// is "b".
    /// </summary>
    private static Vector3 Arg(nint L, int idx, string member) => LuaArgs.Vector3(L, idx, idx == 1 ? "a" : "b", member);

    private static int Result(nint L, Vector3 v)
    {
        Push(L, v);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Get(nint L)
    {
        // An exception must not leave an UnmanagedCallersOnly method, as that would end the
        // process, so it is turned into a Lua failure here.
        try
        {
            if (!TryRead(L, 1, out var v) || LuaApi.lua_type(L, 2) != LuaApi.TString)
            {
                LuaApi.lua_pushnil(L);
                return 1;
            }
            nuint len;
            // Compares the raw UTF-8 bytes, so a field read allocates no string. Names are
            // case-sensitive, and an unknown one gives nil instead of an error.
            var key = new ReadOnlySpan<byte>(LuaApi.lua_tolstring_leaf(L, 2, &len), (int)len);
            if (key.SequenceEqual("X"u8))
                LuaApi.lua_pushnumber(L, v.X);
            else if (key.SequenceEqual("Y"u8))
                LuaApi.lua_pushnumber(L, v.Y);
            else if (key.SequenceEqual("Z"u8))
                LuaApi.lua_pushnumber(L, v.Z);
            else if (key.SequenceEqual("Magnitude"u8))
                LuaApi.lua_pushnumber(L, v.Length());
            else if (key.SequenceEqual("SqrMagnitude"u8))
                LuaApi.lua_pushnumber(L, v.LengthSquared());
            else if (key.SequenceEqual("Normalized"u8))
                Push(L, v == Vector3.Zero ? v : Vector3.Normalize(v));
            else
                LuaApi.lua_pushnil(L);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, TypeName);
        }
    }

    [UnmanagedCallersOnly]
    private static int Set(nint L) =>
        LuaCall.Fail(L, TypeName + " is a value and cannot be changed; make a new one with " + TypeName + ".New(x, y, z)");

    /// <summary>
    /// Accepts no arguments (the zero vector) or exactly three; New(1, 2) fails as no match. Lua
    /// numbers are narrowed to float, so 16777217 is stored as 16777216.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int New(nint L)
    {
        try
        {
            var n = LuaApi.lua_gettop(L);
            if (n == 0)
                return Result(L, Vector3.Zero);
            if (n != 3)
                return LuaCall.NoMatch(L, "New");
            return Result(L, new Vector3(
                (float)LuaArgs.Number(L, 1, "x", "New"),
                (float)LuaArgs.Number(L, 2, "y", "New"),
                (float)LuaArgs.Number(L, 3, "z", "New")));
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, "New");
        }
    }

    [UnmanagedCallersOnly]
    private static int Add(nint L)
    {
        try { return Result(L, Arg(L, 1, "+") + Arg(L, 2, "+")); }
        catch (Exception e) { return LuaCall.Fail(L, e, "+"); }
    }

    [UnmanagedCallersOnly]
    private static int Sub(nint L)
    {
        try { return Result(L, Arg(L, 1, "-") - Arg(L, 2, "-")); }
        catch (Exception e) { return LuaCall.Fail(L, e, "-"); }
    }

    [UnmanagedCallersOnly]
    private static int Mul(nint L)
    {
        try
        {
            // Lua calls __mul when either operand has it, so the number may stand on either side:
            // 2 * v and v * 2 both scale. With two vectors the product is component-wise: (1, 2,
            // 3) * (2, 3, 4) gives (2, 6, 12).
            if (LuaArgs.IsNumber(L, 1))
                return Result(L, (float)LuaArgs.Number(L, 1, "a", "*") * Arg(L, 2, "*"));
            if (LuaArgs.IsNumber(L, 2))
                return Result(L, Arg(L, 1, "*") * (float)LuaArgs.Number(L, 2, "b", "*"));
            return Result(L, Arg(L, 1, "*") * Arg(L, 2, "*"));
        }
        catch (Exception e) { return LuaCall.Fail(L, e, "*"); }
    }

    [UnmanagedCallersOnly]
    private static int Div(nint L)
    {
        // Only vector / number is handled. Division by zero follows float rules and does not
        // throw: (1, 0, 0) / 0 gives infinity and two NaNs.
        try { return Result(L, Arg(L, 1, "/") / (float)LuaArgs.Number(L, 2, "b", "/")); }
        catch (Exception e) { return LuaCall.Fail(L, e, "/"); }
    }

    [UnmanagedCallersOnly]
    private static int Unm(nint L)
    {
        try { return Result(L, -Arg(L, 1, "-")); }
        catch (Exception e) { return LuaCall.Fail(L, e, "-"); }
    }

    [UnmanagedCallersOnly]
    private static int Eq(nint L)
    {
        // Lua calls __eq only for two distinct userdata, and the other one may be of a different
        // type; TryRead then fails and the result is false.
        LuaApi.lua_pushboolean(L, TryRead(L, 1, out var a) && TryRead(L, 2, out var b) && a == b ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int ToText(nint L)
    {
        try
        {
            var v = Arg(L, 1, "tostring");
            // The invariant culture keeps the decimal point on every machine: (1.5, 2, 3), never
            // 1,5.
            LuaValues.PushString(L, string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})"));
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, e, "tostring"); }
    }

    [UnmanagedCallersOnly]
    private static int Dot(nint L)
    {
        try
        {
            LuaApi.lua_pushnumber(L, Vector3.Dot(Arg(L, 1, "Dot"), Arg(L, 2, "Dot")));
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, e, "Dot"); }
    }

    [UnmanagedCallersOnly]
    private static int Cross(nint L)
    {
        // Operand order matters: X cross Y is (0, 0, 1), Y cross X is (0, 0, -1).
        try { return Result(L, Vector3.Cross(Arg(L, 1, "Cross"), Arg(L, 2, "Cross"))); }
        catch (Exception e) { return LuaCall.Fail(L, e, "Cross"); }
    }

    [UnmanagedCallersOnly]
    private static int Distance(nint L)
    {
        try
        {
            LuaApi.lua_pushnumber(L, Vector3.Distance(Arg(L, 1, "Distance"), Arg(L, 2, "Distance")));
            return 1;
        }
        catch (Exception e) { return LuaCall.Fail(L, e, "Distance"); }
    }

    [UnmanagedCallersOnly]
    private static int Lerp(nint L)
    {
        // t is not clamped: from (0, 0, 0) to (10, 0, 0), a t of 1.5 gives (15, 0, 0).
        try { return Result(L, Vector3.Lerp(Arg(L, 1, "Lerp"), Arg(L, 2, "Lerp"), (float)LuaArgs.Number(L, 3, "t", "Lerp"))); }
        catch (Exception e) { return LuaCall.Fail(L, e, "Lerp"); }
    }

    [UnmanagedCallersOnly]
    private static int Normalize(nint L)
    {
        try
        {
            var v = Arg(L, 1, "Normalize");
            // The zero vector is returned unchanged, because dividing by its zero length would
            // yield NaN components. The Normalized field keeps the same rule.
            return Result(L, v == Vector3.Zero ? v : Vector3.Normalize(v));
        }
        catch (Exception e) { return LuaCall.Fail(L, e, "Normalize"); }
    }
}
