namespace Vorn.Lua.Binding;

/// <summary>A script passed a value that does not fit; the message names the argument.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message)
    {
    }

    public LuaArgumentException()
    {
    }

    public LuaArgumentException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
