using Vorn.UI;

namespace Boot;

/// <summary>How the boot windows take hold of their component.</summary>
internal static class WindowParts
{
    /// <summary>Full-screen, following the root's size, centred.</summary>
    public static void FitToRoot(UIComponent window)
    {
        var root = UIRoot.Instance;
        window.MakeFullScreen();
        window.AddRelation(root, RelationType.Size);
        window.Center();
    }

    public static T Child<T>(UIComponent window, string name) where T : UIObject =>
        window.GetChild(name) as T
        ?? throw new InvalidOperationException("The boot window " + window.Name + " has no " + typeof(T).Name + " named \"" + name + "\"; the built-in package " + BootPackage.AssetPrefix + " does not match this build.");
}
