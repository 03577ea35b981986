using System.Runtime.CompilerServices;
using KeraLua;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Host.Tests.Bindings;

/// <summary>
/// A VM with every bind list registered, asked what a script sees: whether a class table stands
/// under a script name and whether a member resolves there, without calling the member.
/// </summary>
internal sealed class ApiProbe : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaServer _server = new();

    public ApiProbe()
    {
        HostClasses();
        _server.Init(null, null, LuaLibraries.Extended);
    }

    /// <summary>
    /// The classes the engine and the system bind. Each assembly adds its bind lists and
    /// descriptions when it is first used, so both are made to load before any VM registers.
    /// </summary>
    public static IReadOnlyList<LuaClassInfo> HostClasses()
    {
        RuntimeHelpers.RunModuleConstructor(typeof(LuaState).Module.ModuleHandle);
        RuntimeHelpers.RunModuleConstructor(typeof(global::Streaming.Streaming).Module.ModuleHandle);
        return LuaApiCatalog.All;
    }

    private LuaState State => _server.MainState;

    public CaptureLogSink Log => _host.Log;

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>The Lua type of what the dotted script name leads to from the globals, read raw.</summary>
    public string TypeAt(string scriptName)
    {
        State.SetGlobal("__probe_name", scriptName);
        Assert.True(State.DoString("""
            local t = _G
            for part in __probe_name:gmatch("[^.]+") do
              t = type(t) == "table" and rawget(t, part) or nil
            end
            __probe_type = type(t)
            """));
        return (string)State.GetGlobal("__probe_type")!;
    }

    /// <summary>Null when the member resolves as its kind says; otherwise what a script would meet instead.</summary>
    public string? Unresolved(LuaClassInfo c, LuaMemberInfo m)
    {
        State.SetGlobal("__probe_name", c.ScriptName);
        State.SetGlobal("__probe_member", m.Name);
        switch (m.Kind)
        {
            case LuaMemberKind.Value:
                return Lua("local v = rawget(__probe_class(), __probe_member) return v == " + m.Shapes[0] + " or ('the value is ' .. tostring(v))");
            case LuaMemberKind.Constructor or LuaMemberKind.StaticFunction:
                return Lua("local f = rawget(__probe_class(), __probe_member) return type(f) == 'function' or ('the class table holds a ' .. type(f))");
            case LuaMemberKind.StaticProperty:
                // A static property is served by the class table's __index: its read must succeed.
                return Lua("local ok, e = pcall(function() return __probe_class()[__probe_member] end) return ok or ('reading it raised ' .. tostring(e))");
            default:
                var expected = m.Kind == LuaMemberKind.Method ? LuaType.Function : LuaType.Number;
                var found = InstanceMember(c.Type, m.Name);
                return found == expected ? null : "an instance's members table holds a " + found;
        }
    }

    private string? Lua(string body)
    {
        Assert.True(State.DoString("""
            function __probe_class()
              local t = _G
              for part in __probe_name:gmatch("[^.]+") do t = rawget(t, part) end
              return t
            end
            __probe_result = (function() 
            """ + body + "\nend)()"));
        return State.GetGlobal("__probe_result") is true ? null : State.GetGlobal("__probe_result")?.ToString() ?? "nil";
    }

    /// <summary>
    /// Null when calling the member through its class table with <paramref name="count"/> arguments
    /// that no host type takes (coroutines) raises the binding's argument error; otherwise what happened.
    /// </summary>
    public string? RefusesArguments(LuaClassInfo c, LuaMemberInfo m, int count)
    {
        State.SetGlobal("__probe_name", c.ScriptName);
        State.SetGlobal("__probe_member", m.Name);
        State.SetGlobal("__probe_count", count);
        var why = Lua("""
            local co = coroutine.create(function() end)
            local args = {}
            for i = 1, __probe_count do args[i] = co end
            local ok, err = pcall(rawget(__probe_class(), __probe_member), table.unpack(args, 1, __probe_count))
            err = tostring(err)
            return not ok and (err:find("bad argument", 1, true) or err:find("No matched override function", 1, true)) ~= nil
              or ("the call " .. (ok and "went through" or "raised " .. err))
            """);
        return why;
    }

    /// <summary>The bound base class the state linked the class to when it registered it (null: none).</summary>
    public Type? LinkedBase(Type type) =>
        (State.FindRegisteredClass(type) ?? throw new InvalidOperationException(type + " is not registered")).Base?.Type;

    /// <summary>What the class's members table (an instance's lookup: method → function, property → id) holds under the name.</summary>
    private LuaType InstanceMember(Type type, string name)
    {
        var cls = State.FindRegisteredClass(type) ?? throw new InvalidOperationException(type + " is not registered");
        var lua = State.Lua;
        var top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, cls.MembersRef);
        lua.PushString(name);
        var found = lua.RawGet(-2);
        lua.SetTop(top);
        return found;
    }
}
