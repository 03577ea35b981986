using Vorn.Engine;
using Vorn.UI;

namespace Boot;

/// <summary>
/// The built-in UI package "UI/Boot" with the boot windows. Its description ships inside this
/// assembly and is served from the world's built-in resources, because the boot windows are up
/// before streaming can deliver anything.
/// </summary>
public static class BootPackage
{
    public const string AssetPrefix = "UI/Boot";

    /// <summary>The built-in resource name of the description: what the package asks its loader for.</summary>
    public const string DescriptionName = AssetPrefix + "_fui.bytes";

    private const string EmbeddedName = "Boot.boot_fui.json";

    /// <summary>The description bytes as they ship.</summary>
    public static byte[] ReadDescription()
    {
        using var stream = typeof(BootPackage).Assembly.GetManifestResourceStream(EmbeddedName)
            ?? throw new InvalidOperationException("The boot UI package " + EmbeddedName + " is missing from " + typeof(BootPackage).Assembly.GetName().Name + "; rebuild Vorn.Host.");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>Puts the description among the world's built-in resources; the player does this before the first scene.</summary>
    public static void Register(World world) => world.Resources.Register(DescriptionName, ReadDescription());

    /// <summary>Registers the package with the current world's UI from the built-in resources.</summary>
    internal static UIPackage Add()
    {
        if (!World.RequireCurrent().Resources.Contains(DescriptionName))
            throw new InvalidOperationException("The boot UI package " + DescriptionName + " is not among the built-in resources; call Boot.BootPackage.Register(world) before the boot starts.");
        return UIPackage.AddPackage(AssetPrefix, Load);
    }

    // The package has no resource files besides its description; the resources keep what they hold.
    private static object? Load(string fileName, string extension, UIResourceType type, ref DestroyMethod destroyMethod)
    {
        destroyMethod = DestroyMethod.None;
        return World.RequireCurrent().Resources.Load<byte[]>(fileName + extension);
    }
}
