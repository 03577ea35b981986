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

    private static readonly nint CallAddress = Load();

    /// <summary>The address of <c>vorn_call</c>, or 0 when the Lua-wrapper path is in use.</summary>
    public static delegate* unmanaged<nint, int> Call => (delegate* unmanaged<nint, int>)CallAddress;

    public static bool IsLoaded => CallAddress != 0;

    private static nint Load()
    {
        var address = TryLoad(out var reason);
        if (address != 0)
            EngineLog.Info("Lua host functions are called through the native trampoline (" + LibraryFile + ").");
        else
            EngineLog.Info("Lua host functions are called through Lua wrappers: " + reason);
        return address;
    }

    private static nint TryLoad(out string reason)
    {
        var assembly = typeof(NativeTrampoline).Assembly;
        if (!NativeLibrary.TryLoad(LibraryFile, assembly, DllImportSearchPath.AssemblyDirectory, out var library)
            || !NativeLibrary.TryGetExport(library, "vorn_init", out var init)
            || !NativeLibrary.TryGetExport(library, "vorn_call", out var call))
        {
            reason = LibraryFile + " is not beside " + assembly.GetName().Name + ".dll (it is built with gcc on Linux).";
            return 0;
        }
        // The same liblua54 the imports use: the trampoline must not bring a second Lua.
        if (!NativeLibrary.TryLoad("lua54", assembly, null, out var lua)
            || !NativeLibrary.TryGetExport(lua, "lua_touserdata", out var touserdata)
            || !NativeLibrary.TryGetExport(lua, "lua_error", out var error)
            || !NativeLibrary.TryGetExport(lua, "luaL_where", out var where)
            || !NativeLibrary.TryGetExport(lua, "lua_rotate", out var rotate)
            || !NativeLibrary.TryGetExport(lua, "lua_concat", out var concat))
        {
            reason = "the Lua library's functions for the trampoline were not found.";
            return 0;
        }
        ((delegate* unmanaged<void*, nint, nint, nint, nint, nint, void>)init)(LuaState.FailMarker, touserdata, error, where, rotate, concat);
        reason = "";
        return call;
    }
}
