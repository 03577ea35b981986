namespace Vorn.Input;

/// <summary>
/// A control of the mouse a binding can name: its buttons, each direction of its movement and of its
/// wheel. Values fixed (docs/input.md); scripts pass them as integers.
/// </summary>
public enum MouseControl
{
    None = 0,
    LeftButton = 1,
    RightButton = 2,
    MiddleButton = 3,
    NegativeX = 4,
    PositiveX = 5,
    NegativeY = 6,
    PositiveY = 7,
    PositiveScrollWheel = 8,
    NegativeScrollWheel = 9,
    Button4 = 10,
    Button5 = 11,
    Button6 = 12,
    Button7 = 13,
    Button8 = 14,
    Button9 = 15,
}
