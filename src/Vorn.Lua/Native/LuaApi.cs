/*
 * Declares P/Invoke entry points into the Lua 5.4 library plus the constants and small helpers
 * that go with them. Callers such as LuaFunction and LuaTable push values onto a Lua stack, make a
 * call and read results back by index, so the stack top is the state these methods share. Whoever
 * pushes must restore the top afterwards. Two functions are imported twice, as a leaf and with a
 * normal transition, and the caller picks by what the call might trigger.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>
/// Our own blittable imports of the Lua C API for the hot paths. Imports marked
/// <see cref="SuppressGCTransitionAttribute"/> are leaf calls: they never run Lua code, never collect
/// garbage, never call metamethods and never raise errors (callers make sure of the preconditions,
/// e.g. a string key before <see cref="lua_tolstring_leaf"/>).
/// </summary>
[SkipLocalsInit]
public static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// Gives -1001000, which must match the native library's own registry pseudo-index; a build
    /// with another stack limit would use a different number.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// With this result count, callers must measure what arrived: LuaFunction.Invoke subtracts its
    /// saved top and the handler slot from the new top.
    /// </summary>
    public const int MultipleResults = -1;

    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    /// <summary>
    /// Upvalues count from 1 below the registry index, so 1 gives -1001001; 0 would name the
    /// registry itself.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gettop(nint L);

    /// <summary>Only for dropping slots we pushed ourselves (never to-be-closed variables).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_settop"), SuppressGCTransition]
    public static partial void lua_settop_own(nint L, int idx);

    /// <summary>
    /// Lowering the top can close to-be-closed variables and so run Lua code, which rules out a
    /// leaf call here.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void lua_settop(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_type(nint L, int idx);

    /// <summary>
    /// Failure also returns 0, so pass isnum when a real zero must be told apart.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial double lua_tonumberx(nint L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial long lua_tointegerx(nint L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_isinteger(nint L, int idx);

    /// <summary>
    /// Only nil, false and an empty index give 0; the number 0 and the empty string count as true.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_toboolean(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nuint lua_rawlen(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nint lua_topointer(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_absindex(nint L, int idx);

    /// <summary>Leaf only when the value is already a string (no number conversion).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* lua_tolstring_leaf(nint L, int idx, nuint* len);

    /// <summary>
    /// A number is converted to a string in its own stack slot, which allocates and would confuse
    /// lua_next if done to a key during traversal.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushinteger(nint L, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnil(nint L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint L, void* p);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushvalue(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgeti(nint L, int idx, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawget(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawequal(nint L, int a, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_copy(nint L, int from, int to);

    /// <summary>
    /// Pushes do not check for room, so reserve slots before pushing a variable number of values.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_checkstack(nint L, int n);

    // Calls below may allocate, collect garbage or run Lua code: normal transitions.

    [LibraryImport(Lib)]
    public static partial void lua_pushlstring(nint L, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int n);

    [LibraryImport(Lib)]
    public static partial void* lua_newuserdatauv(nint L, nuint size, int nuvalue);

    [LibraryImport(Lib)]
    public static partial int lua_setmetatable(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_rawseti(nint L, int idx, long n);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(nint L, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Start with nil.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int lua_next(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(nint L, int narr, int nrec);

    /// <summary>
    /// The new thread stays collectable unless referenced, so LuaThread.Create takes a registry
    /// reference before dropping its slot.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial nint lua_newthread(nint L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nint lua_tothread(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_status(nint L);

    [LibraryImport(Lib)]
    public static partial int lua_resume(nint L, nint from, int nargs, int* nresults);

    /// <summary>
    /// Pops the value and returns its key. Nil yields -1, which LuaRef's checks for a positive
    /// reference treat as invalid.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int luaL_ref(nint L, int t);

    [LibraryImport(Lib)]
    public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);

    /// <summary>
    /// On failure the function and arguments are replaced by one error value, even when nresults is
    /// 0. A msgh of 0 means no handler.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);

    [LibraryImport(Lib)]
    public static partial int luaL_loadbufferx(nint L, byte* buff, nuint size, byte* name, byte* mode);

    /// <summary>
    /// Popping 1 becomes settop(-2), which keeps everything up to the second slot from the top.
    /// </summary>
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "lightuserdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "unknown",
    };
}
