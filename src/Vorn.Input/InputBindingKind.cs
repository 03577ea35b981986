namespace Vorn.Input;

/// <summary>Which device a binding reads.</summary>
public enum InputBindingKind
{
    /// <summary>A key combination of the keyboard.</summary>
    Keys = 1,

    /// <summary>A control of a game pad (any connected pad).</summary>
    PadControl = 2,

    /// <summary>A button, movement direction or wheel direction of the mouse.</summary>
    Mouse = 3,
}
