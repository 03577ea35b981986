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

    /// <summary>Pushes the value of the instance property named by the key and returns 1, or returns 0.</summary>
    internal delegate*<nint, object, ReadOnlySpan<byte>, int> Getter { get; set; }

    /// <summary>Sets the instance property from the value at index 3 and returns 1, or returns 0.</summary>
    internal delegate*<nint, object, ReadOnlySpan<byte>, int> Setter { get; set; }

    /// <summary>Pushes the value of the static property and returns 1, or returns 0.</summary>
    internal delegate*<nint, ReadOnlySpan<byte>, int> StaticGetter { get; set; }

    /// <summary>Sets the static property from the value at index 2 and returns 1, or returns 0.</summary>
    internal delegate*<nint, ReadOnlySpan<byte>, int> StaticSetter { get; set; }

    /// <summary>Whether this class or a base has instance properties (then <c>__index</c> must be a function).</summary>
    internal bool HasInstanceProperties
    {
        get
        {
            for (var c = this; c is not null; c = c.Base)
            {
                if (c.Getter != null)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The own getters only read fields or non-virtual auto-properties of pushable values.</summary>
    internal bool GettersCannotThrow { get; set; }

    /// <summary>
    /// Whether the instances' <c>__index</c> may be a host function: it can raise no Lua error, so
    /// this holds only when no getter of the class or its bases runs user code.
    /// </summary>
    internal bool IndexNeverRaises
    {
        get
        {
            var any = false;
            for (var c = this; c is not null; c = c.Base)
            {
                if (c.Getter == null)
                    continue;
                if (!c.GettersCannotThrow)
                    return false;
                any = true;
            }
            return any;
        }
    }

    internal int MetaRef { get; set; }
    internal int MethodsRef { get; set; }
    internal int TableRef { get; set; }
}
