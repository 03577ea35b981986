namespace Vorn.Engine;

/// <summary>
/// A mouse button: buttons 1 to 9 as the mouse numbers them (values 0 to 8). The first three are
/// left, right and middle; mice with side buttons report them from 4 on.
/// </summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
    Button4 = 3,
    Button5 = 4,
    Button6 = 5,
    Button7 = 6,
    Button8 = 7,
    Button9 = 8,
}
