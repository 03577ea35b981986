namespace Vorn.Lua;

/// <summary>Registration orders of the bind lists; order 1 is never used.</summary>
public static class LuaBindOrder
{
    /// <summary>Engine classes, enumerations and structures (list "BindEngine").</summary>
    public const int Engine = 0;

    /// <summary>Runtime libraries (list "BindDll").</summary>
    public const int Libraries = 2;

    /// <summary>The game's own classes and those of the packages it uses (list "BindCustom").</summary>
    public const int Custom = 3;
}

/// <summary>
/// Exposes a class or enumeration to scripts: the source generator writes its registration
/// function into the bind list of <see cref="Order"/>. With no member names every public member
/// of a supported shape is exposed; with names, exactly those ("New" for the constructors).
/// <code>[assembly: LuaBind(typeof(GameObject), "Find", "Name", Order = LuaBindOrder.Engine)]</code>
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute(Type type, params string[] members)
    {
        Type = type;
        Members = members;
    }

    public Type Type { get; }

    public string[] Members { get; }

    public int Order { get; set; } = LuaBindOrder.Custom;

    /// <summary>The script name (dots make nested tables); default: the full .NET name.</summary>
    public string? Name { get; set; }
}

/// <summary>Declares a delegate type for which a callback adapter is generated even if no bound member takes it.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaDelegateAttribute : Attribute
{
    public LuaDelegateAttribute(Type type) => Type = type;

    public Type Type { get; }
}
