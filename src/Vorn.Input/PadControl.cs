namespace Vorn.Input;

/// <summary>
/// A control of a game pad a binding can name: a button, a trigger or one direction of a stick. The
/// buttons are the engine's <see cref="Vorn.Engine.PadButton"/> plus 1000, the stick directions follow;
/// so no value is also a key or mouse code, and a bare integer from a script names one control of one
/// device (docs/input.md).
/// </summary>
public enum PadControl
{
    None = 0,

    DPadUp = 1001,
    DPadRight = 1002,
    DPadDown = 1003,
    DPadLeft = 1004,
    North = 1005,
    East = 1006,
    South = 1007,
    West = 1008,
    LeftShoulder = 1009,

    /// <summary>The left trigger's travel, 0 to 1 (or 1 while the pad reports it pressed as a button).</summary>
    LeftTrigger = 1010,
    RightShoulder = 1011,
    RightTrigger = 1012,
    Select = 1013,
    Home = 1014,
    Start = 1015,
    LeftStickButton = 1016,
    RightStickButton = 1017,

    LeftStickUp = 1018,
    LeftStickDown = 1019,
    LeftStickLeft = 1020,
    LeftStickRight = 1021,
    RightStickUp = 1022,
    RightStickDown = 1023,
    RightStickLeft = 1024,
    RightStickRight = 1025,
}
