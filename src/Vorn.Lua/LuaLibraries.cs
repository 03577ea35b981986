namespace Vorn.Lua;

/// <summary>Which standard libraries a state gets on top of the basic set.</summary>
public enum LuaLibraries
{
    /// <summary>base, package (our loader only), coroutine, table, string, math, utf8.</summary>
    Basic = 0,

    /// <summary>Basic plus debug and os.</summary>
    Extended = 1,

    /// <summary>Extended plus io (direct file access).</summary>
    Native = 2,
}
