using Vorn.Engine;

namespace Vorn.Host.Editor;

/// <summary>
/// Whether the editor-only markers of a world stay when its scenes run. A game removes them as
/// they are created; a run that shows gizmos for debugging (the player's <c>--gizmos</c>) keeps
/// them, so they draw while gizmos are on.
/// </summary>
public static class EditorMarkers
{
    public static bool AreKept(World world) => world.Services.Get<KeepSwitch>().Kept;

    /// <summary>Keeps the markers created from now on in <paramref name="world"/> (or removes them again).</summary>
    public static void Keep(World world, bool keep = true) => world.Services.Get<KeepSwitch>().Kept = keep;

    private sealed class KeepSwitch
    {
        public bool Kept;
    }
}

/// <summary>
/// A marker that describes a scene while it is edited: it disables and destroys itself as it is
/// created, unless the world keeps editor markers (<see cref="EditorMarkers"/>).
/// </summary>
public abstract class EditorMarker : Behaviour
{
    protected override void Awake()
    {
        if (EditorMarkers.AreKept(World))
            return;
        Enabled = false;
        GameObject.Destroy(this);
    }
}
