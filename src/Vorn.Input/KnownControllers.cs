namespace Vorn.Input;

/// <summary>
/// Pads recognised by name, for <see cref="BindingListenOptions.IncludeUnknownControllers"/>: a name
/// that contains one of the makes below (any case) is a known controller, any other is unknown.
/// </summary>
internal static class KnownControllers
{
    private static readonly string[] Makes =
    [
        "xbox", "xinput", "playstation", "ps3", "ps4", "ps5", "dualshock", "dualsense", "sony",
        "nintendo", "switch pro", "joy-con", "steam", "8bitdo", "logitech", "stadia",
    ];

    public static bool IsKnown(string name)
    {
        foreach (var make in Makes)
        {
            if (name.Contains(make, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}
