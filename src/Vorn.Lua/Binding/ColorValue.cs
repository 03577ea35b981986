/*
 * Carries a colour between the host and Lua as a small tagged userdata, leaving the memory layout
 * and tag check to ValueUserdata. CreateMetatable has to run first for a state: it stores the
 * metatable reference that Push reads, and RegisterTable already pushes colours for its constants.
 * After that Lua enters through the unmanaged callbacks, which read their operands with TryRead or
 * LuaArgs and hand failures to LuaCall.Fail. No colour is kept on the host side; the only
 * per-state data is ColorMetaRef.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Vorn.Engine;
using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>
/// <see cref="Color"/> as an immutable value userdata, as <see cref="Vector3Value"/> is for vectors:
/// fields R, G, B, A (read only), == by value, and the table <c>Vorn.Engine.Color</c> with
/// New(r, g, b[, a]) and the named colours.
/// </summary>
internal static unsafe class ColorValue
{
    private const string TypeName = "Vorn.Engine.Color";

    private const int Tag = 0x524C4F43; // "COLR"

    public static void Push(nint L, Color value) => ValueUserdata.Push(L, value, Tag, LuaState.From(L).ColorMetaRef);

    /// <summary>
    /// Returns false instead of throwing when the slot holds something else, so overload checks and
    /// equality can probe any value.
    /// </summary>
    public static bool TryRead(nint L, int idx, out Color value) => ValueUserdata.TryRead(L, idx, Tag, out value);

    public static void CreateMetatable(LuaState state)
    {
        ValueUserdata.BeginMetatable(state, TypeName, 5, &Get, &Set, &Eq, &ToText);
        // Ref pops the metatable that BeginMetatable left on top and keeps it in the registry, so
        // the collector cannot take it while colours still need it.
        state.ColorMetaRef = state.Lua.Ref(KeraLua.LuaRegistry.Index);
    }

    /// <summary>The script-facing table; opened with the value types after the bind lists.</summary>
    public static void RegisterTable(LuaState state)
    {
        var L = state.Handle;
        // The height is saved so that whatever PushPath leaves on the stack is dropped in one step
        // at the end.
        var top = LuaApi.lua_gettop(L);
        LuaClassBuilder.PushPath(state, TypeName);
        Field(state, "New", &New);
        Constant(state, "White", Color.White);
        Constant(state, "Black", Color.Black);
        Constant(state, "Clear", Color.Clear);
        Constant(state, "Red", Color.Red);
        Constant(state, "Green", Color.Green);
        Constant(state, "Blue", Color.Blue);
        Constant(state, "Yellow", Color.Yellow);
        LuaApi.lua_settop(L, top);
    }

    private static void Field(LuaState state, string name, delegate* unmanaged<nint, int> fn) => ValueUserdata.Field(state, name, fn);

    private static void Constant(LuaState state, string name, Color value)
    {
        // The new value sits on top, which puts the table at -2; SetField pops the value, so the
        // next constant finds the table on top again.
        Push(state.Handle, value);
        state.Lua.SetField(-2, name);
    }

    [UnmanagedCallersOnly]
    private static int Get(nint L)
    {
        try
        {
            // A key that is not a string reads as nil, as an unknown name does. The type test also
            // comes before the string read because that read would turn a number key into a string
            // in place.
            if (!TryRead(L, 1, out var c) || LuaApi.lua_type(L, 2) != LuaApi.TString)
            {
                LuaApi.lua_pushnil(L);
                return 1;
            }
            nuint len;
            var key = new ReadOnlySpan<byte>(LuaApi.lua_tolstring_leaf(L, 2, &len), (int)len);
            if (key.SequenceEqual("R"u8))
                LuaApi.lua_pushnumber(L, c.R);
            else if (key.SequenceEqual("G"u8))
                LuaApi.lua_pushnumber(L, c.G);
            else if (key.SequenceEqual("B"u8))
                LuaApi.lua_pushnumber(L, c.B);
            else if (key.SequenceEqual("A"u8))
                LuaApi.lua_pushnumber(L, c.A);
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
        LuaCall.Fail(L, TypeName + " is a value and cannot be changed; make a new one with " + TypeName + ".New(r, g, b, a)");

    [UnmanagedCallersOnly]
    private static int New(nint L)
    {
        try
        {
            var n = LuaApi.lua_gettop(L);
            // The count includes an explicit nil: New(1, 0, 0) gets alpha 1, but New(1, 0, 0, nil)
            // has four arguments and fails on 'a'.
            if (n is not (3 or 4))
                return LuaCall.NoMatch(L, "New");
            var color = new Color(
                (float)LuaArgs.Number(L, 1, "r", "New"),
                (float)LuaArgs.Number(L, 2, "g", "New"),
                (float)LuaArgs.Number(L, 3, "b", "New"),
                n == 4 ? (float)LuaArgs.Number(L, 4, "a", "New") : 1);
            Push(L, color);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, "New");
        }
    }

    [UnmanagedCallersOnly]
    private static int Eq(nint L)
    {
        // If either operand is not a colour the result is false, not an error.
        LuaApi.lua_pushboolean(L, TryRead(L, 1, out var a) && TryRead(L, 2, out var b) && a == b ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int ToText(nint L)
    {
        try
        {
            var c = LuaArgs.Color(L, 1, "a", "tostring");
            // The invariant culture keeps the decimal point: a half prints as 0.5 even where the
            // system locale writes 0,5.
            LuaValues.PushString(L, string.Create(CultureInfo.InvariantCulture, $"({c.R}, {c.G}, {c.B}, {c.A})"));
            return 1;
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, "tostring");
        }
    }
}
