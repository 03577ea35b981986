namespace Vorn.Lua;

/// <summary>
/// A host read, write or call ran script code (a metamethod, a function) that raised an error. The
/// state's error handler has already reported it; the message says what the host was doing and gives
/// the error's first line.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message) : base(message)
    {
    }

    public LuaScriptException()
    {
    }

    public LuaScriptException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
