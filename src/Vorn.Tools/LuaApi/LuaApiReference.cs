using System.Runtime.CompilerServices;
using System.Text;
using Vorn.Lua;

namespace Vorn.Tools.LuaApi;

/// <summary>
/// The script API reference (docs/lua-api.md): every bound class of the host, by bind list, with
/// its members written as scripts call them. Made from the descriptions the binding generator
/// writes beside each class's registration, so it cannot drift from what scripts get.
/// </summary>
public static class LuaApiReference
{
    private static readonly string[] Lists = ["BindEngine", "BindDll", "BindCustom"];

    /// <summary>
    /// Every class the game host binds: the engine's (bound by the Lua layer) and the system's. The
    /// descriptions are added by module initialisers, which run when an assembly is first used.
    /// </summary>
    public static IReadOnlyList<LuaClassInfo> HostClasses()
    {
        RuntimeHelpers.RunModuleConstructor(typeof(LuaState).Module.ModuleHandle);
        RuntimeHelpers.RunModuleConstructor(typeof(Streaming.Streaming).Module.ModuleHandle);
        return LuaApiCatalog.All;
    }

    public static string Write(IReadOnlyList<LuaClassInfo> classes)
    {
        var byType = new Dictionary<Type, LuaClassInfo>();
        foreach (var c in classes)
            byType.TryAdd(c.Type, c);
        var sb = new StringBuilder();
        sb.Append("# The script API\n\n");
        sb.Append("Written by `vorn lua-api --out docs/lua-api.md` from the bindings; do not edit by hand (a test\n");
        sb.Append("fails when this page and the bindings differ). How calls, values and errors cross between Lua and\n");
        sb.Append("the host is in [lua-binding.md](lua-binding.md).\n\n");
        sb.Append("How to read a member:\n\n");
        sb.Append("- `Class.Name(a: type) → result`: a static function, called on the class table; `Class.New(...)`\n");
        sb.Append("  creates an instance.\n");
        sb.Append("- `obj:Name(a: type) → result`: a method, called on an instance (also `Class.Name(obj, ...)`).\n");
        sb.Append("- `obj.Name: type` / `Class.Name: type`: a property of an instance / of the class; \"get and set\" or\n");
        sb.Append("  \"get only\" (assigning a get-only one raises an error).\n");
        sb.Append("- `[a: type]`: an optional argument; `type?`: nil is accepted or may be returned; `→ a, b`: several\n");
        sb.Append("  results (out and ref parameters come back after the return value); `integer (E)`: a value of the\n");
        sb.Append("  enumeration E's table; `function(x: type) → type`: a Lua function called back with those arguments.\n");
        sb.Append("- `System.Collections.IEnumerator`: a host routine; a script routine\n");
        sb.Append("  (`ScriptRoutineExtension.StartScriptRoutine`) yields it to wait until it ends. Other host types are\n");
        sb.Append("  objects a script holds and passes on.\n");
        sb.Append("- A class also has the members of the class it inherits from (\"Inherits\").\n");
        foreach (var list in Lists)
        {
            var inList = classes.Where(c => c.ListName == list).OrderBy(c => c.ScriptName, StringComparer.Ordinal).ToList();
            if (inList.Count == 0)
                continue;
            sb.Append("\n## ").Append(list).Append(" (").Append(inList.Count).Append(inList.Count == 1 ? " class" : " classes").Append(")\n");
            foreach (var c in inList)
                WriteClass(sb, c, byType);
        }
        WriteCallbacks(sb);
        return sb.ToString();
    }

    private static void WriteClass(StringBuilder sb, LuaClassInfo c, Dictionary<Type, LuaClassInfo> byType)
    {
        sb.Append("\n### ").Append(c.ScriptName).Append("\n\n");
        if (c.IsEnum)
        {
            sb.Append("Enumeration: ").Append(string.Join(", ", c.Members.Select(m => "`" + m.Name + " = " + m.Shapes[0] + "`"))).Append('\n');
            return;
        }
        for (var t = c.Type.BaseType; t is not null; t = t.BaseType)
        {
            if (byType.TryGetValue(t, out var b))
            {
                sb.Append("Inherits ").Append(b.ScriptName).Append(".\n\n");
                break;
            }
        }
        var own = c.Members.OrderBy(m => Rank(m.Kind)).ThenBy(m => m.Name, StringComparer.Ordinal).ToList();
        if (own.Count == 0)
            sb.Append("No members of its own: scripts hold and pass its instances.\n");
        foreach (var m in own)
        {
            foreach (var line in Lines(c.ScriptName, m))
                sb.Append("- `").Append(line.Code).Append('`').Append(line.Note).Append('\n');
        }
        if (c.LeftOut.Count > 0)
        {
            sb.Append("\nNot exposed (their shape cannot cross to Lua):\n\n");
            foreach (var l in c.LeftOut.Order(StringComparer.Ordinal))
                sb.Append("- ").Append(l).Append('\n');
        }
    }

    /// <summary>The delegate types a script's function can be passed as; their shapes are in the members that take them.</summary>
    private static void WriteCallbacks(StringBuilder sb)
    {
        var names = LuaAdapters.Types.Select(Name).Order(StringComparer.Ordinal).ToList();
        sb.Append("\n## Callbacks (").Append(names.Count).Append(" types)\n\n");
        sb.Append("A Lua function may be passed wherever a member takes one of these; ref and out values of a\n");
        sb.Append("callback come back as the function's further results, after its result.\n\n");
        foreach (var n in names)
            sb.Append("- `").Append(n).Append("`\n");
    }

    /// <summary>A type's name as C# writes it: <c>System.Func&lt;System.String, System.Int32&gt;</c>, nested types with dots.</summary>
    private static string Name(Type t)
    {
        var name = (t.FullName ?? t.Name).Replace('+', '.');
        if (!t.IsGenericType)
            return name;
        var plain = name[..name.IndexOf('`', StringComparison.Ordinal)];
        return plain + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">";
    }

    private static int Rank(LuaMemberKind kind) => kind switch
    {
        LuaMemberKind.Constructor => 0,
        LuaMemberKind.StaticFunction => 1,
        LuaMemberKind.StaticProperty => 2,
        LuaMemberKind.Method => 3,
        _ => 4,
    };

    private static IEnumerable<(string Code, string Note)> Lines(string scriptName, LuaMemberInfo m)
    {
        var access = m.Writable ? " (get and set)" : " (get only)";
        return m.Kind switch
        {
            LuaMemberKind.Constructor or LuaMemberKind.StaticFunction => m.Shapes.Select(s => (scriptName + "." + m.Name + s, "")),
            LuaMemberKind.Method => m.Shapes.Select(s => ("obj:" + m.Name + s, "")),
            LuaMemberKind.StaticProperty => [(scriptName + "." + m.Name + ": " + m.Shapes[0], access)],
            _ => [("obj." + m.Name + ": " + m.Shapes[0], access)],
        };
    }
}
