namespace Vorn.UI;

/// <summary>A package operation that cannot be done: a missing package or item, a duplicate name, a cycle.</summary>
public sealed class UIPackageException : Exception
{
    public UIPackageException()
    {
    }

    public UIPackageException(string message) : base(message)
    {
    }

    public UIPackageException(string message, Exception inner) : base(message, inner)
    {
    }
}
