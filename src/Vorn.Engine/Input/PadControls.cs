namespace Vorn.Engine;

/// <summary>
/// A game pad's buttons by position, whatever their labels: the four face buttons are named after the
/// compass (<see cref="South"/> is A on one pad, × on another). Values fixed (docs/devices.md).
/// </summary>
public enum PadButton
{
    None = 0,
    DPadUp = 1,
    DPadRight = 2,
    DPadDown = 3,
    DPadLeft = 4,
    North = 5,
    East = 6,
    South = 7,
    West = 8,
    LeftShoulder = 9,
    LeftTrigger = 10,
    RightShoulder = 11,
    RightTrigger = 12,
    Select = 13,
    Home = 14,
    Start = 15,
    LeftStick = 16,
    RightStick = 17,
}

/// <summary>
/// A game pad's analogue controls. Sticks run from -1 to 1 with x to the right and y up; triggers from
/// 0 (released) to 1 (fully pressed). Values fixed (docs/devices.md).
/// </summary>
public enum PadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}
