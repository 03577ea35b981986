using Vorn.Engine;

namespace Vorn.Input;

/// <summary>How a set listens for a new binding (<see cref="InputActionSet.ListenForBinding"/>).</summary>
public sealed class BindingListenOptions
{
    /// <summary>Keys (and combinations of them) can be bound.</summary>
    public bool IncludeKeys { get; set; } = true;

    /// <summary>Game-pad controls can be bound.</summary>
    public bool IncludePads { get; set; } = true;

    /// <summary>Mouse buttons and the wheel can be bound; moving the mouse never binds.</summary>
    public bool IncludeMouse { get; set; } = true;

    /// <summary>Pads whose name names no known make (docs/input.md) can be bound too.</summary>
    public bool IncludeUnknownControllers { get; set; }

    /// <summary>
    /// Bindings an action may have after listening; 0 for no limit. When the action is full, its
    /// oldest binding makes room for the new one.
    /// </summary>
    public int MaxAllowedBindings
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            field = value;
        }
    }

    /// <summary>A binding set by listening is taken off every other action of the set that has the same one.</summary>
    public bool UnsetDuplicateBindingsOnSet { get; set; }

    /// <summary>The key that stops listening without binding anything; <see cref="Key.None"/> for none.</summary>
    public Key CancelKey { get; set; } = Key.Escape;
}
