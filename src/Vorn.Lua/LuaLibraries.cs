namespace Vorn.Lua;

/// <summary>
/// Which standard libraries a state gets on top of the basic set. In every set print writes to the
/// engine log, only source text loads (load, loadfile, dofile, require) and native libraries
/// cannot be loaded.
/// </summary>
public enum LuaLibraries
{
    /// <summary>base, package (our loader only), coroutine, table, string, math, utf8.</summary>
    Basic = 0,

    /// <summary>Basic plus debug, os and io: the standard library as a game host gives it.</summary>
    Extended = 1,

    /// <summary>The same as <see cref="Extended"/>: loading further native libraries is not allowed here.</summary>
    Native = 2,
}
