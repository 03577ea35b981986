using System.Runtime.InteropServices;
using Vorn.Engine;

namespace Vorn.Lua.Native;

/// <summary>
/// <c>vorn_call</c> from libvorncall.so: calls the host function in its first upvalue and, once
/// that has returned, raises its failure as a Lua error in native code, so bound functions need
/// no Lua wrapper. Without the library (not built, not Linux) the Lua wrappers stay in use.
/// </summary>
internal static unsafe class NativeTrampoline
{
    private const string LibraryFile = "libvorncall.so";

    private static readonly (nint Call, nint Index) Addresses = Load();

    /// <summary><c>vorn_call</c>: upvalue 1 is the host function.</summary>
    public static delegate* unmanaged<nint, int> Call => (delegate* unmanaged<nint, int>)Addresses.Call;

    /// <summary><c>vorn_index</c>: upvalues the class id, the method table and the property getter.</summary>
    public static delegate* unmanaged<nint, int> Index => (delegate* unmanaged<nint, int>)Addresses.Index;

    public static bool IsLoaded => Addresses.Call != 0;

    private static (nint, nint) Load()
    {
        var addresses = TryLoad(out var reason);
        if (addresses.Item1 != 0)
            EngineLog.Info("Lua host functions are called through the native trampoline (" + LibraryFile + ").");
        else
            EngineLog.Info("Lua host functions are called through Lua wrappers: " + reason);
        return addresses;
    }

    private static (nint, nint) TryLoad(out string reason)
    {
        var assembly = typeof(NativeTrampoline).Assembly;
        if (!NativeLibrary.TryLoad(LibraryFile, assembly, DllImportSearchPath.AssemblyDirectory, out var library)
            || !NativeLibrary.TryGetExport(library, "vorn_init", out var init)
            || !NativeLibrary.TryGetExport(library, "vorn_call", out var call)
            || !NativeLibrary.TryGetExport(library, "vorn_index", out var index))
        {
            reason = LibraryFile + " is not beside " + assembly.GetName().Name + ".dll (it is built with gcc on Linux).";
            return (0, 0);
        }
        // The same liblua54 the imports use: the trampoline must not bring a second Lua.
        if (!NativeLibrary.TryLoad("lua54", assembly, null, out var lua)
            || !NativeLibrary.TryGetExport(lua, "lua_touserdata", out var touserdata)
            || !NativeLibrary.TryGetExport(lua, "lua_error", out var error)
            || !NativeLibrary.TryGetExport(lua, "luaL_where", out var where)
            || !NativeLibrary.TryGetExport(lua, "lua_rotate", out var rotate)
            || !NativeLibrary.TryGetExport(lua, "lua_concat", out var concat)
            || !NativeLibrary.TryGetExport(lua, "lua_pushvalue", out var pushvalue)
            || !NativeLibrary.TryGetExport(lua, "lua_rawget", out var rawget)
            || !NativeLibrary.TryGetExport(lua, "lua_settop", out var settop))
        {
            reason = "the Lua library's functions for the trampoline were not found.";
            return (0, 0);
        }
        ((delegate* unmanaged<void*, nint, nint, nint, nint, nint, nint, nint, nint, void>)init)(
            LuaState.FailMarker, touserdata, error, where, rotate, concat, pushvalue, rawget, settop);
        reason = "";
        return (call, index);
    }
}
