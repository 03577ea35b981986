/*
 * Turns bound C# signatures into the Lua-style texts of the API reference, then emits those texts
 * as generated C#. LuaType words a single Marshal; for a delegate it goes through Callback, which
 * looks up the adapter and calls LuaType again for its parameters and result, so a callback inside
 * a callback nests in the text. Shape gets its marshals from Marshal.For, which can add adapters
 * to the AdapterSet as it goes. The same set must therefore be passed throughout, since an adapter
 * name has meaning just in the set that made it. Write comes last and reads nothing but the
 * finished ApiClass objects.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Vorn.Lua.Generator;

/// <summary>One bound class as the API reference describes it; written as a <c>LuaClassInfo</c>.</summary>
internal sealed class ApiClass
{
    public string ScriptName = "";
    public string ListName = "";
    /// <summary>
    /// Pasted unquoted into typeof(...), so it must be a type name that compiles inside the
    /// generated source.
    /// </summary>
    public string TypeName = "";
    public bool IsEnum;
    /// <summary>
    /// Kind is pasted after "LuaMemberKind." and must name a member of that enumeration; Name and
    /// Shapes are written as quoted strings.
    /// </summary>
    public List<(string Name, string Kind, List<string> Shapes, bool Writable)> Members = new();
    public List<string> LeftOut = new();
}

/// <summary>How bound members read in Lua terms: the texts of the API reference.</summary>
internal static class ApiDescriptions
{
    /// <summary>
    /// Order 3 takes the fallback, as does any order other than 0 and 2, so nothing is rejected
    /// here.
    /// </summary>
    public static string ListName(int order) => order switch
    {
        0 => "BindEngine",
        2 => "BindDll",
        _ => "BindCustom",
    };

    /// <summary>The Lua type a value crosses as; "?" marks that nil is accepted or given.</summary>
    public static string LuaType(Marshal m, AdapterSet adapters)
    {
        // Color has no arm of its own: it reaches the fallback and reads as its type name without
        // the "global::" prefix.
        var text = m.Kind switch
        {
            ValueKind.Bool => "boolean",
            ValueKind.Integer => "integer",
            ValueKind.Float or ValueKind.Double => "number",
            ValueKind.String => "string",
            ValueKind.Bytes => "string (bytes)",
            ValueKind.Strings => "{string}",
            ValueKind.Enum => "integer (" + Plain(m.TypeName) + ")",
            ValueKind.Vector3 => "Vorn.Engine.Vector3",
            ValueKind.Function => "function",
            ValueKind.Table => "table",
            ValueKind.Any => "any",
            ValueKind.Delegate => Callback(m.AdapterName, adapters),
            ValueKind.Object => m.DisplayName.TrimEnd('?'),
            _ => Plain(m.TypeName),
        };
        // "any" already covers nil, so it gets no mark even though its AllowNil is true.
        return m.AllowNil && m.Kind != ValueKind.Any ? text + "?" : text;
    }

    /// <summary>
    /// 8 is the length of "global::", so "global::Vorn.Engine.Color" reads "Vorn.Engine.Color".
    /// </summary>
    private static string Plain(string typeName) => typeName.StartsWith("global::", System.StringComparison.Ordinal) ? typeName.Substring(8) : typeName;

    /// <summary>"function(a: type) → result, refValue": a ref or out value is handed back after the result.</summary>
    private static string Callback(string adapterName, AdapterSet adapters)
    {
        // First throws when no adapter has the name; the name comes from AdapterSet.Get, which
        // adds the adapter before returning it.
        var (type, _, parameters, result) = adapters.Adapters.First(a => a.Name == adapterName);
        var declared = type.DelegateInvokeMethod!.Parameters;
        var inputs = new List<string>();
        var results = new List<string>();
        if (result is not null)
            results.Add(LuaType(result, adapters));
        // The marshals were built from these same Invoke parameters in order, so one index serves
        // both lists. A delegate bool F(int a, ref string b, out float c) gives "function(a:
        // integer, b: string?) → boolean, b: string?, c: number".
        for (var i = 0; i < parameters.Count; i++)
        {
            var text = declared[i].Name + ": " + LuaType(parameters[i], adapters);
            if (declared[i].RefKind != RefKind.Out)
                inputs.Add(text);
            // Anything but None means ref or out here, because AdapterSet.Get refuses the other
            // kinds of reference parameter.
            if (declared[i].RefKind != RefKind.None)
                results.Add(text);
        }
        var shape = "function(" + string.Join(", ", inputs) + ")";
        return results.Count == 0 ? shape : shape + " → " + string.Join(", ", results);
    }

    /// <summary>"(a: number, [b: string]) → result, out1": what a script passes and gets back.</summary>
    public static string Shape(IMethodSymbol m, string resultOfConstructor, AdapterSet adapters)
    {
        // As an example, int Find(string name, out bool ok, int start = 0) with a non-nullable
        // name gives "(name: string, [start: integer]) → integer, ok: boolean".
        var inputs = new List<string>();
        var results = new List<string>();
        if (m.MethodKind == MethodKind.Constructor)
            results.Add(resultOfConstructor);
        else if (!m.ReturnsVoid)
            results.Add(LuaType(Marshal.For(m.ReturnType, true, adapters, out _)!, adapters));
        foreach (var p in m.Parameters)
        {
            // An out value travels from host to script, so it may be nil whatever its annotation
            // says; other parameters follow their annotation. The "!" relies on the type being one
            // that Marshal.For supports: an unsupported type yields null and fails inside LuaType.
            var type = LuaType(Marshal.For(p.Type, p.RefKind == RefKind.Out || Marshal.AllowsNil(p.Type, p.NullableAnnotation), adapters, out _)!, adapters);
            if (p.RefKind != RefKind.Out)
                inputs.Add(p.HasExplicitDefaultValue ? "[" + p.Name + ": " + type + "]" : p.Name + ": " + type);
            if (p.RefKind is RefKind.Out or RefKind.Ref)
                results.Add(p.Name + ": " + type);
        }
        var shape = "(" + string.Join(", ", inputs) + ")";
        return results.Count == 0 ? shape : shape + " → " + string.Join(", ", results);
    }

    /// <summary>Writes the class descriptions and the call that adds them to the catalog.</summary>
    public static void Write(StringBuilder sb, List<ApiClass> classes)
    {
        // The lists become collection expressions, where a trailing comma is legal and an empty
        // list is simply "[]", so no separator logic is needed for classes or members.
        sb.AppendLine("internal static class LuaApiDescriptions");
        sb.AppendLine("{");
        sb.AppendLine("    public static LuaClassInfo[] Classes() =>");
        sb.AppendLine("    [");
        foreach (var c in classes)
        {
            // The flag is spelled out because bool formats as "True" or "False", which are not C#
            // literals.
            sb.AppendLine($"        new LuaClassInfo({Names.Literal(c.ScriptName)}, {Names.Literal(c.ListName)}, typeof({c.TypeName}), {(c.IsEnum ? "true" : "false")},");
            sb.AppendLine("        [");
            foreach (var (name, kind, shapes, writable) in c.Members)
                sb.AppendLine($"            new LuaMemberInfo({Names.Literal(name)}, LuaMemberKind.{kind}, [{string.Join(", ", shapes.Select(Names.Literal))}], {(writable ? "true" : "false")}),");
            sb.AppendLine($"        ], [{string.Join(", ", c.LeftOut.Select(Names.Literal))}]),");
        }
        sb.AppendLine("    ];");
        sb.AppendLine("}");
        sb.AppendLine();
    }
}
