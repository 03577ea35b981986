namespace Vorn.Lua;

/// <summary>What a member is to a script: how it is reached and called.</summary>
public enum LuaMemberKind
{
    /// <summary><c>Class.New(...)</c>.</summary>
    Constructor,

    /// <summary><c>Class.Name(...)</c>.</summary>
    StaticFunction,

    /// <summary><c>obj:Name(...)</c> (also <c>Class.Name(obj, ...)</c>).</summary>
    Method,

    /// <summary><c>Class.Name</c>, read and maybe assigned.</summary>
    StaticProperty,

    /// <summary><c>obj.Name</c>, read and maybe assigned.</summary>
    Property,

    /// <summary>A named value of an enumeration: <c>Enum.Name</c>.</summary>
    Value,
}

/// <summary>
/// One member as a script sees it. <see cref="Shapes"/> holds, for functions, one
/// "(name: type, [optional: type]) → result, …" text per overload; for properties their Lua type;
/// for enumeration values the number.
/// </summary>
public sealed record LuaMemberInfo(string Name, LuaMemberKind Kind, IReadOnlyList<string> Shapes, bool Writable);

/// <summary>
/// One bound class or enumeration: its script name, the bind list it is registered by, its
/// exposed members, and the public members left out because their shape cannot cross to Lua
/// ("Name: reason"), so a reference can say what is missing and why.
/// </summary>
public sealed record LuaClassInfo(string ScriptName, string ListName, Type Type, bool IsEnum, IReadOnlyList<LuaMemberInfo> Members, IReadOnlyList<string> LeftOut);

/// <summary>
/// The descriptions of every bound class of the loaded assemblies; each assembly's generated
/// bindings add theirs when it loads, beside its bind lists, and they are made when first read.
/// </summary>
public static class LuaApiCatalog
{
    // Factories, so a game that never asks for the descriptions never builds them.
    private static readonly List<Func<IEnumerable<LuaClassInfo>>> Sources = [];

    public static void Add(Func<IEnumerable<LuaClassInfo>> classes)
    {
        lock (Sources)
            Sources.Add(classes);
    }

    /// <summary>Every class described so far, in the order the assemblies added them.</summary>
    public static IReadOnlyList<LuaClassInfo> All
    {
        get
        {
            lock (Sources)
                return [.. Sources.SelectMany(source => source())];
        }
    }
}
