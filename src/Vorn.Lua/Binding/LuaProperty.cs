namespace Vorn.Lua.Binding;

/// <summary>An instance property's reader, by id in its state (the members table holds the id).</summary>
internal sealed unsafe class LuaProperty(LuaClass owner, string name, delegate*<nint, object, int> getter)
{
    public LuaClass Owner { get; } = owner;

    public string Name { get; } = name;

    /// <summary>Pushes the property's value for the object and returns 1.</summary>
    public delegate*<nint, object, int> Getter { get; } = getter;
}
