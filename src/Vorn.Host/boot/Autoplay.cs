using Vorn.Engine;

namespace Boot;

/// <summary>
/// Whether the run plays itself (the player's <c>--autoplay</c>, for screenshot runs): scripts read
/// <see cref="IsOn"/> to press on past screens that wait for the user. Scripts cannot turn it on.
/// </summary>
public static class Autoplay
{
    /// <summary>On in the current world; off when no world is current.</summary>
    public static bool IsOn => World.Current is { } world && world.Services.TryGet<Marker>(out _);

    public static void TurnOn(World world) => world.Services.Get<Marker>();

    // Its presence among the world's services is the switch.
    private sealed class Marker;
}
