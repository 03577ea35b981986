using System.Reflection;
using Vorn.Engine;

/// <summary>
/// What the game scripts hand over to the host because it is slow or awkward in script: transform
/// values from plain numbers, turning characters towards targets, placing effects beside a character
/// as the camera sees it, physics capsules and the dungeon grid's ray casts, world points in UI
/// units, the camera shake and the radial blur.
/// </summary>
/// <remarks>Instances exist only because the scripts may construct one; every member is static.</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Scripts know this class by its bare name.")]
public sealed partial class GoUtil
{
    /// <summary>
    /// Sets every public, writable instance property that <paramref name="type"/> declares or
    /// inherits, in declaration order, from <paramref name="source"/> onto <paramref name="destination"/>.
    /// A null type copies the properties of the source's own type. A property whose getter or setter
    /// throws is logged and skipped.
    /// </summary>
    public static void CopyComponent(Type? type, Component source, Component destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        type ??= source.GetType();
        if (!type.IsInstanceOfType(source) || !type.IsInstanceOfType(destination))
        {
            EngineLog.Error("GoUtil.CopyComponent: " + source.GetType().Name + " and " + destination.GetType().Name + " are not both " + type.Name + "; nothing is copied.");
            return;
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanRead || !property.CanWrite || property.SetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0)
                continue;
            try
            {
                property.SetValue(destination, property.GetValue(source));
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.Warning("GoUtil.CopyComponent: " + type.Name + "." + property.Name + " is not copied: " + ex.InnerException?.Message);
            }
        }
    }
}
