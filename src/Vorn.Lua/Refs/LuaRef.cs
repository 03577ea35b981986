using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>
/// A Lua value kept in the registry for the host. Dispose to release it; a finalised reference is
/// released by the state on its own thread later. Unusable once the state is disposed.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    /// <summary>Takes a reference to the value at <paramref name="idx"/> of <paramref name="L"/> (main state or one of its threads).</summary>
    protected LuaRef(LuaState state, nint L, int idx)
    {
        State = state;
        LuaApi.lua_pushvalue(L, idx);
        _reference = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    ~LuaRef()
    {
        if (_reference > 0 && !State.IsDisposed)
            State.QueueUnref(_reference);
    }

    public LuaState State { get; }

    public int Reference => _reference;

    public bool IsValid => _reference > 0 && !State.IsDisposed;

    public void Push(nint L)
    {
        if (!IsValid)
            throw new ObjectDisposedException(GetType().Name, "This Lua reference was released or its state disposed.");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _reference);
    }

    /// <summary>Whether both refer to the same Lua value.</summary>
    public bool RefersToSameValue(LuaRef other)
    {
        State.CheckAccess();
        var L = State.Handle;
        Push(L);
        other.Push(L);
        var same = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.lua_settop(L, -3);
        return same;
    }

    public void Dispose()
    {
        if (_reference > 0 && !State.IsDisposed)
        {
            State.CheckAccess();
            State.Lua.Unref(KeraLua.LuaRegistry.Index, _reference);
        }
        _reference = 0;
        GC.SuppressFinalize(this);
    }

    /// <summary>Throws unless the reference can be used from here now.</summary>
    protected nint Enter()
    {
        if (_reference <= 0)
            throw new ObjectDisposedException(GetType().Name, "This Lua reference was released.");
        State.CheckAccess();
        return State.Handle;
    }
}
