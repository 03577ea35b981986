using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>
/// Installs one class in a state: its table under the script name (a nested table per dot), its
/// instance methods, static functions and properties, linked to its nearest bound base class.
/// Generated registration functions drive this; nothing here reflects on the class.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaState _state;
    private readonly Type _type;
    private readonly string _scriptName;
    private readonly bool _createTable;
    private readonly List<(string Name, nint Fn, bool Instance)> _functions = [];
    private readonly List<(string Name, nint Getter)> _properties = [];
    private delegate*<nint, object, ReadOnlySpan<byte>, int> _setter;
    private delegate*<nint, ReadOnlySpan<byte>, int> _staticGetter;
    private delegate*<nint, ReadOnlySpan<byte>, int> _staticSetter;

    public LuaClassBuilder(LuaState state, Type type, string scriptName) : this(state, type, scriptName, createTable: true)
    {
    }

    internal LuaClassBuilder(LuaState state, Type type, string scriptName, bool createTable)
    {
        _state = state;
        _type = type;
        _scriptName = scriptName;
        _createTable = createTable;
    }

    /// <summary>An instance property: the getter pushes its value for the object and returns 1.</summary>
    public LuaClassBuilder Property(string name, delegate*<nint, object, int> getter)
    {
        _properties.Add((name, (nint)getter));
        return this;
    }

    /// <summary>The instance property setter: sets the property named by the key from the value at index 3 and returns 1, or returns 0.</summary>
    public LuaClassBuilder PropertySetter(delegate*<nint, object, ReadOnlySpan<byte>, int> setter)
    {
        _setter = setter;
        return this;
    }

    public LuaClassBuilder StaticProperties(delegate*<nint, ReadOnlySpan<byte>, int> getter, delegate*<nint, ReadOnlySpan<byte>, int> setter)
    {
        _staticGetter = getter;
        _staticSetter = setter;
        return this;
    }

    /// <summary>
    /// An instance method: in the members table and, taking the instance first, on the class table.
    /// It is called with the number of arguments (the instance included) and the instance's handle.
    /// </summary>
    public LuaClassBuilder Method(string name, delegate* unmanaged<nint, int, int, int> fn)
    {
        _functions.Add((name, (nint)fn, true));
        return this;
    }

    public LuaClassBuilder Static(string name, delegate* unmanaged<nint, int> fn)
    {
        _functions.Add((name, (nint)fn, false));
        return this;
    }

    public LuaClass Register()
    {
        _state.CheckAccess();
        var L = _state.Handle;
        var lua = _state.Lua;
        var top = LuaApi.lua_gettop(L);
        var cls = _state.AddClass(_type, _scriptName);
        cls.Setter = _setter;
        cls.StaticGetter = _staticGetter;
        cls.StaticSetter = _staticSetter;
        for (var t = _type.BaseType; t is not null && cls.Base is null; t = t.BaseType)
            cls.Base = _state.FindRegisteredClass(t);

        cls.HasInstanceProperties = _properties.Count > 0 || cls.Base is { HasInstanceProperties: true };

        // Instance members: the base class's (already flattened) first, then the own ones over
        // them, so every lookup is one raw hit.
        LuaApi.lua_createtable(L, 0, _functions.Count + _properties.Count);
        var members = LuaApi.lua_gettop(L);
        if (cls.Base is not null)
            CopyTable(L, cls.Base.MembersRef, members);
        foreach (var (name, fn, instance) in _functions)
        {
            if (!instance)
                continue;
            lua.PushString(name);
            _state.PushMethod((delegate* unmanaged<nint, int, int, int>)fn);
            LuaApi.lua_rawset(L, members);
        }
        foreach (var (name, getter) in _properties)
        {
            lua.PushString(name);
            LuaApi.lua_pushinteger(L, _state.AddProperty(new LuaProperty(cls, name, (delegate*<nint, object, int>)getter)));
            LuaApi.lua_rawset(L, members);
        }
        LuaApi.lua_pushvalue(L, members);
        cls.MembersRef = lua.Ref(KeraLua.LuaRegistry.Index);

        LuaApi.lua_createtable(L, 0, 5);
        if (!cls.HasInstanceProperties)
        {
            // Only methods: the members table itself answers, no call per lookup.
            LuaApi.lua_pushvalue(L, members);
        }
        else if (_state.UsesTrampoline)
        {
            // Methods by a raw lookup in native code; only a property read enters the host.
            LuaApi.lua_pushvalue(L, members);
            LuaApi.lua_pushlightuserdata(L, (delegate* unmanaged<nint, int, int, int>)&HostFunctions.PropertyGet);
            LuaApi.lua_pushcclosure(L, NativeTrampoline.Index, 2);
        }
        else
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _state.MakeIndexRef);
            LuaApi.lua_pushvalue(L, members);
            _state.PushHostFunction(&HostFunctions.InstanceGet);
            _state.CallHelper(2);
        }
        lua.SetField(-2, "__index");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _state.MakeNewIndexRef);
        _state.PushHostFunction(&HostFunctions.InstanceSet, cls.Id);
        _state.CallHelper(1);
        lua.SetField(-2, "__newindex");
        LuaApi.lua_pushcclosure(L, &HostFunctions.ObjectGc, 0);
        lua.SetField(-2, "__gc");
        _state.PushChecked(&HostFunctions.ObjectToString);
        lua.SetField(-2, "__tostring");
        lua.PushString(_scriptName);
        lua.SetField(-2, "__name");
        cls.MetaRef = lua.Ref(KeraLua.LuaRegistry.Index);

        if (_createTable)
        {
            PushPath(_state, _scriptName);
            var table = LuaApi.lua_gettop(L);
            foreach (var (name, fn, instance) in _functions)
            {
                lua.PushString(name);
                if (instance)
                {
                    LuaApi.lua_pushvalue(L, -1);
                    LuaApi.lua_rawget(L, members);
                }
                else
                {
                    _state.PushChecked((delegate* unmanaged<nint, int>)fn);
                }
                LuaApi.lua_rawset(L, table);
            }
            LuaApi.lua_createtable(L, 0, 2);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _state.MakeStaticIndexRef);
            _state.PushHostFunction(&HostFunctions.StaticGet, cls.Id);
            if (cls.Base is { TableRef: > 0 } b)
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, b.TableRef);
            else
                LuaApi.lua_pushnil(L);
            _state.CallHelper(2);
            lua.SetField(-2, "__index");
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _state.MakeStaticNewIndexRef);
            _state.PushHostFunction(&HostFunctions.StaticSet, cls.Id);
            _state.CallHelper(1);
            lua.SetField(-2, "__newindex");
            LuaApi.lua_setmetatable(L, table);
            LuaApi.lua_pushvalue(L, table);
            cls.TableRef = lua.Ref(KeraLua.LuaRegistry.Index);
        }
        LuaApi.lua_settop(L, top);
        return cls;
    }

    /// <summary>Copies every entry of the registry table <paramref name="fromRef"/> into the table at <paramref name="to"/>.</summary>
    private static void CopyTable(nint L, int fromRef, int to)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, fromRef);
        var from = LuaApi.lua_gettop(L);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, from) != 0)
        {
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawset(L, to);
            LuaApi.lua_settop(L, -2);
        }
        LuaApi.lua_settop(L, from - 1);
    }

    /// <summary>An enumeration: a table of its named values (integers) under the script name.</summary>
    public static void RegisterEnum(LuaState state, string scriptName, string[] names, long[] values)
    {
        state.CheckAccess();
        var L = state.Handle;
        var top = LuaApi.lua_gettop(L);
        PushPath(state, scriptName);
        for (var i = 0; i < names.Length; i++)
        {
            state.Lua.PushString(names[i]);
            LuaApi.lua_pushinteger(L, values[i]);
            LuaApi.lua_rawset(L, -3);
        }
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Pushes the table at a dotted path below the globals, creating the missing tables.</summary>
    internal static void PushPath(LuaState state, string path)
    {
        var L = state.Handle;
        var lua = state.Lua;
        lua.PushGlobalTable();
        foreach (var part in path.Split('.'))
        {
            lua.PushString(part);
            if (LuaApi.lua_rawget(L, -2) != LuaApi.TTable)
            {
                LuaApi.lua_settop(L, -2);
                LuaApi.lua_createtable(L, 0, 0);
                lua.PushString(part);
                LuaApi.lua_pushvalue(L, -2);
                LuaApi.lua_rawset(L, -4);
            }
            lua.Remove(-2);
        }
    }
}
