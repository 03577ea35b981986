namespace Vorn.UI;

/// <summary>A package description that cannot be read: bad JSON, wrong version or a broken field.</summary>
public sealed class UIPackageFormatException : Exception
{
    public UIPackageFormatException()
    {
    }

    public UIPackageFormatException(string message) : base(message)
    {
    }

    public UIPackageFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
