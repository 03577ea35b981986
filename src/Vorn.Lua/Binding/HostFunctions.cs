/*
 * Serves as the set of entry points Lua calls for script loading, error reporting, object lifetime
 * and member access. A callback finds its LuaState from the raw pointer, turns a userdata into a
 * handle or object, and then passes the work to a getter, setter or method pointer held by a
 * LuaProperty, a LuaClass or an upvalue. Those pointers push their own results, and the callback
 * returns the result count to Lua. InstanceSet, StaticGet and StaticSet find their class through
 * an id in upvalue 1, so their closures must be created with it.
 */
using System.Runtime.InteropServices;
using Vorn.Engine;
using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>
/// The host functions every state shares. Each catches everything: an exception must never
/// escape into the VM. Failures go back through <see cref="LuaCall.Fail(nint, string)"/>.
/// </summary>
internal static unsafe class HostFunctions
{
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    [UnmanagedCallersOnly]
    public static int Report(nint L)
    {
        try
        {
            // Without the success flag, a first argument that is not convertible to an integer
            // counts as kind 0.
            var kind = (int)LuaApi.lua_tointegerx(L, 1, null);
            LuaState.From(L).Report(kind, LuaValues.ToStringValue(L, 2) ?? "");
        }
        catch (Exception e)
        {
            // Reporting is itself the error path, so a failure here is only logged and not raised
            // into Lua again.
            EngineLog.Exception(e);
        }
        return 0;
    }

    /// <summary>The script loader behind the searcher: a compiled chunk, nil and a reason, or a failure.</summary>
    [UnmanagedCallersOnly]
    public static int LoadScript(nint L)
    {
        try
        {
            var name = LuaValues.ToStringValue(L, 1) ?? "";
            var bytes = LuaState.From(L).ScriptLoader?.Invoke(name);
            // Having no loader set and a loader that returns null end up here alike. The script
            // gets nil and a reason as two ordinary results, whereas a chunk that does not compile
            // goes through Fail below.
            if (bytes is null)
            {
                EngineLog.Error("Can't find " + name);
                LuaApi.lua_pushnil(L);
                LuaValues.PushString(L, "no script '" + name + "' from the script loader");
                return 2;
            }
            // The buffer loader does not skip a byte order mark, and the Lua parser would reject
            // it as an unexpected symbol. A 13-byte script that starts with the mark is compiled
            // as 10 bytes.
            ReadOnlySpan<byte> text = bytes;
            if (text.StartsWith(ByteOrderMark))
                text = text[ByteOrderMark.Length..];
            // The leading '@' tells Lua that the chunk name is a file name, so messages show it as
            // name:line. The zero byte ends the C string.
            var chunkName = System.Text.Encoding.UTF8.GetBytes("@" + name + "\0");
            int status;
            // Pinning an empty span gives a null pointer, so an empty script borrows the address
            // of the mode string with length 0. Mode "t" accepts source text only; precompiled
            // chunks are refused.
            fixed (byte* p = text)
            fixed (byte* n = chunkName)
            fixed (byte* mode = "t\0"u8)
                status = LuaApi.luaL_loadbufferx(L, p == null ? mode : p, (nuint)text.Length, n, mode);
            // On success the compiled function is on top of the stack and is the one result;
            // otherwise Lua's error message is there.
            if (status == 0)
                return 1;
            var message = LuaValues.ToStringValue(L, -1);
            return LuaCall.Fail(L, "error loading module '" + name + "':\n\t" + message);
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, "script loader");
        }
    }

    /// <summary>Without the native trampoline, the caller of an instance method (upvalue 1), handing it what <c>vorn_method</c> would.</summary>
    [UnmanagedCallersOnly]
    public static int CallMethod(nint L)
    {
        try
        {
            // The upvalue's pointer is the method's address itself, not memory that contains it.
            // The method receives the argument count, self included, and the handle of argument 1.
            var method = (delegate* unmanaged<nint, int, int, int>)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1));
            return method(L, LuaApi.lua_gettop(L), LuaState.From(L).HandleAt(L, 1));
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, "method call");
        }
    }

    [UnmanagedCallersOnly]
    public static int ObjectGc(nint L)
    {
        try
        {
            var state = LuaState.From(L);
            var handle = state.HandleAt(L, 1);
            // Handle 0 means there is no object to release. Errors are logged because this runs as
            // a finalizer, where no script call is waiting for them.
            if (handle != 0)
                state.Objects.Release(handle);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    public static int ObjectToString(nint L)
    {
        try
        {
            // Also covers an object whose own ToString returns null.
            LuaValues.PushString(L, LuaState.ObjectAt(L, 1)?.ToString() ?? "(released object)");
            return 1;
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, "tostring");
        }
    }

    /// <summary>The property reader of <c>vorn_index</c>: property <paramref name="id"/> of the object with <paramref name="handle"/> (0: not an object).</summary>
    [UnmanagedCallersOnly]
    public static int PropertyGet(nint L, int handle, int id)
    {
        // Declared outside the try so the catch can name the property. If the lookup itself
        // failed, both parts are null and the name is just ".".
        LuaProperty? property = null;
        try
        {
            var state = LuaState.From(L);
            property = state.PropertyById(id);
            return ReadProperty(L, state, property, handle);
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, property?.Owner.ScriptName + "." + property?.Name);
        }
    }

    /// <summary>The property reader of the Lua <c>__index</c> wrapper: the object and the property id.</summary>
    [UnmanagedCallersOnly]
    public static int InstanceGet(nint L)
    {
        LuaProperty? property = null;
        try
        {
            var state = LuaState.From(L);
            property = state.PropertyById((int)LuaApi.lua_tointegerx(L, 2, null));
            return ReadProperty(L, state, property, state.HandleAt(L, 1));
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, property?.Owner.ScriptName + "." + property?.Name);
        }
    }

    /// <summary>
    /// Shared by both property readers. The getter pushes the value and returns its count; a handle
    /// that no longer leads to an object reads as nil without raising an error.
    /// </summary>
    private static int ReadProperty(nint L, LuaState state, LuaProperty property, int handle)
    {
        if (state.Objects.Get(handle) is { } self)
            return property.Getter(L, self);
        LuaApi.lua_pushnil(L);
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int InstanceSet(nint L)
    {
        LuaClass? cls = null;
        try
        {
            cls = ClassOf(L);
            // The string test must come first, because KeyAt would convert a number key in place.
            if (LuaApi.lua_type(L, 2) == LuaApi.TString && LuaState.ObjectAt(L, 1) is { } self)
            {
                var key = KeyAt(L, 2);
                // Walks from the object's class towards its bases. A setter returns 0 when it does
                // not know the key, so a derived property wins over a base property of the same
                // name.
                for (var c = cls; c is not null; c = c.Base)
                {
                    if (c.Setter != null && c.Setter(L, self, key) != 0)
                        return 0;
                }
            }
            // Reached when no setter took the key, and also when the key is not a string or the
            // object is gone.
            return LuaCall.Fail(L, cls.ScriptName + " has no property '" + LuaValues.ToStringValue(L, 2) + "' to set");
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, cls?.ScriptName + "." + LuaValues.ToStringValue(L, 2));
        }
    }

    [UnmanagedCallersOnly]
    public static int StaticGet(nint L)
    {
        LuaClass? cls = null;
        try
        {
            cls = ClassOf(L);
            // The key is argument 1 here, not 2, as no object is passed. A nonzero answer means
            // the getter has pushed the value. Only this class is asked; bases are not walked.
            if (LuaApi.lua_type(L, 1) == LuaApi.TString && cls.StaticGetter != null && cls.StaticGetter(L, KeyAt(L, 1)) != 0)
                return 1;
            LuaApi.lua_pushnil(L);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, cls?.ScriptName + "." + LuaValues.ToStringValue(L, 1));
        }
    }

    /// <summary>Answers true when a static property took the value; false lets the script add its own field.</summary>
    [UnmanagedCallersOnly]
    public static int StaticSet(nint L)
    {
        LuaClass? cls = null;
        try
        {
            cls = ClassOf(L);
            // Each test guards the next: the key must be a string before KeyAt, and the setter
            // must exist before it is called.
            var handled = LuaApi.lua_type(L, 1) == LuaApi.TString && cls.StaticSetter != null && cls.StaticSetter(L, KeyAt(L, 1)) != 0;
            LuaApi.lua_pushboolean(L, handled ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCall.Fail(L, e, cls?.ScriptName + "." + LuaValues.ToStringValue(L, 1));
        }
    }

    private static LuaClass ClassOf(nint L) =>
        LuaState.From(L).ClassById((int)LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null));

    /// <summary>The bytes of a string key, read in place (the string stays on the stack meanwhile).</summary>
    private static ReadOnlySpan<byte> KeyAt(nint L, int idx)
    {
        // The span points into Lua's own memory, so it must not be used after the string leaves
        // the stack. Callers check for a string first.
        nuint len;
        var p = LuaApi.lua_tolstring_leaf(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }
}
