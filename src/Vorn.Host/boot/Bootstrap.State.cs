using Vorn.Engine;

/// <summary>
/// The boot component of scene 0. This part holds the flag that tells the game scene whether this
/// boot has run: set at the first step of the boot routine, cleared by the teardown.
/// </summary>
#pragma warning disable CA1050 // The boot scene and the game scene know this class by its bare name.
public sealed partial class Bootstrap
#pragma warning restore CA1050
{
    private sealed class State
    {
        public bool IsInited;
    }

    /// <summary>True from the first step of the boot until its teardown, per running game.</summary>
    public static bool IsInited
    {
        get => World.RequireCurrent().Services.Get<State>().IsInited;
        set => World.RequireCurrent().Services.Get<State>().IsInited = value;
    }
}
