namespace Vorn.Lua.Binding;

/// <summary>One bound class in one state: its script name, its member functions and its tables.</summary>
public sealed unsafe class LuaClass
{
    internal LuaClass(Type type, string scriptName, int id)
    {
        Type = type;
        ScriptName = scriptName;
        Id = id;
    }

    public Type Type { get; }

    public string ScriptName { get; }

    internal int Id { get; }

    internal LuaClass? Base { get; set; }

    /// <summary>Sets the instance property from the value at index 3 and returns 1, or returns 0.</summary>
    internal delegate*<nint, object, ReadOnlySpan<byte>, int> Setter { get; set; }

    /// <summary>Pushes the value of the static property and returns 1, or returns 0.</summary>
    internal delegate*<nint, ReadOnlySpan<byte>, int> StaticGetter { get; set; }

    /// <summary>Sets the static property from the value at index 2 and returns 1, or returns 0.</summary>
    internal delegate*<nint, ReadOnlySpan<byte>, int> StaticSetter { get; set; }

    /// <summary>Whether this class or a bound base has instance properties (then <c>__index</c> must be a function).</summary>
    internal bool HasInstanceProperties { get; set; }

    internal int MetaRef { get; set; }

    /// <summary>The members table: a method's name → its function, a property's name → its id.</summary>
    internal int MembersRef { get; set; }

    internal int TableRef { get; set; }
}
