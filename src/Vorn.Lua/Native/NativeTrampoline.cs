using System.Runtime.InteropServices;
using Vorn.Engine;
using Vorn.Lua.Binding;

namespace Vorn.Lua.Native;

/// <summary>
/// The native helpers of libvorncall.so. <c>vorn_call</c> calls the host function in its first
/// upvalue and, once that has returned, raises its failure as a Lua error in native code, so bound
/// functions need no Lua wrapper; <c>vorn_method</c> does the same for instance methods, handing
/// them the argument count and their instance's handle; <c>vorn_index</c> answers instance lookups;
/// <c>vorn_handle</c> reads an object userdata's handle in one call. Without the library (not
/// built, not Linux) the Lua wrappers and managed checks stay in use.
/// </summary>
internal static unsafe class NativeTrampoline
{
    private const string LibraryFile = "libvorncall.so";

    private static readonly Exports Loaded = Load();

    /// <summary><c>vorn_call</c>: upvalue 1 is the host function.</summary>
    public static delegate* unmanaged<nint, int> Call => (delegate* unmanaged<nint, int>)Loaded.Call;

    /// <summary><c>vorn_method</c>: upvalue 1 is the host method.</summary>
    public static delegate* unmanaged<nint, int> Method => (delegate* unmanaged<nint, int>)Loaded.Method;

    /// <summary><c>vorn_index</c>: upvalues the members table and the property reader.</summary>
    public static delegate* unmanaged<nint, int> Index => (delegate* unmanaged<nint, int>)Loaded.Index;

    /// <summary><c>vorn_handle</c>: a leaf call (it only reads the value at the index).</summary>
    public static delegate* unmanaged[SuppressGCTransition]<nint, int, int> Handle =>
        (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Loaded.Handle;

    public static bool IsLoaded => Loaded.Call != 0;

    private readonly record struct Exports(nint Call, nint Method, nint Index, nint Handle);

    private static Exports Load()
    {
        var exports = TryLoad(out var reason);
        if (exports.Call != 0)
            EngineLog.Info("Lua host functions are called through the native trampoline (" + LibraryFile + ").");
        else
            EngineLog.Info("Lua host functions are called through Lua wrappers: " + reason);
        return exports;
    }

    private static Exports TryLoad(out string reason)
    {
        var assembly = typeof(NativeTrampoline).Assembly;
        if (!NativeLibrary.TryLoad(LibraryFile, assembly, DllImportSearchPath.AssemblyDirectory, out var library)
            || !NativeLibrary.TryGetExport(library, "vorn_init", out var init)
            || !NativeLibrary.TryGetExport(library, "vorn_call", out var call)
            || !NativeLibrary.TryGetExport(library, "vorn_method", out var method)
            || !NativeLibrary.TryGetExport(library, "vorn_index", out var index)
            || !NativeLibrary.TryGetExport(library, "vorn_handle", out var handle))
        {
            reason = LibraryFile + " is not beside " + assembly.GetName().Name + ".dll (it is built with gcc on Linux).";
            return default;
        }
        // The same liblua54 the imports use: the trampoline must not bring a second Lua.
        if (!NativeLibrary.TryLoad("lua54", assembly, null, out var lua)
            || !NativeLibrary.TryGetExport(lua, "lua_touserdata", out var touserdata)
            || !NativeLibrary.TryGetExport(lua, "lua_rawlen", out var rawlen)
            || !NativeLibrary.TryGetExport(lua, "lua_gettop", out var gettop)
            || !NativeLibrary.TryGetExport(lua, "lua_tointegerx", out var tointegerx)
            || !NativeLibrary.TryGetExport(lua, "lua_error", out var error)
            || !NativeLibrary.TryGetExport(lua, "luaL_where", out var where)
            || !NativeLibrary.TryGetExport(lua, "lua_rotate", out var rotate)
            || !NativeLibrary.TryGetExport(lua, "lua_concat", out var concat)
            || !NativeLibrary.TryGetExport(lua, "lua_settop", out var settop)
            || !NativeLibrary.TryGetExport(lua, "lua_rawget", out var rawget))
        {
            reason = "the Lua library's functions for the trampoline were not found.";
            return default;
        }
        ((delegate* unmanaged<void*, int, nint, nint, nint, nint, nint, nint, nint, nint, nint, nint, void>)init)(
            LuaState.FailMarker, ObjectBox.Tag, touserdata, rawlen, gettop, tointegerx, error, where, rotate, concat, settop, rawget);
        reason = "";
        return new Exports(call, method, index, handle);
    }
}
