#pragma warning disable CA1050 // The scripts know these enumerations by their bare names.

/// <summary>The logical actions a game binds keys, pad controls and mouse controls to.</summary>
public enum VornInputDef
{
    None = 0,
    Action1 = 1,
    Action2 = 2,
    Action3 = 3,
    Action4 = 4,
    L1 = 5,
    L2 = 6,
    R1 = 7,
    R2 = 8,
    Select = 9,
    Start = 10,
    Home = 11,
    Dir1Up = 12,
    Dir1Down = 13,
    Dir1Left = 14,
    Dir1Right = 15,
    Dir2Up = 16,
    Dir2Down = 17,
    Dir2Left = 18,
    Dir2Right = 19,
    Dir3Up = 20,
    Dir3Down = 21,
    Dir3Left = 22,
    Dir3Right = 23,
    Dir1Btn = 24,
    Dir2Btn = 25,
}

/// <summary>The three directional pads, each a two-axis value made of four actions.</summary>
public enum VornInputDir
{
    Dir1 = 0,
    Dir2 = 1,
    Dir3 = 2,
}

#pragma warning restore CA1050
