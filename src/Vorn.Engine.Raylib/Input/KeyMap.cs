using Raylib_cs;

namespace Vorn.Engine.Raylib;

/// <summary>The engine's keys, mouse buttons and pad controls as raylib names them.</summary>
public static class KeyMap
{
    /// <summary>Every key raylib reports on the desktop; our codes are the same numbers (docs/devices.md).</summary>
    public static IReadOnlyDictionary<Key, KeyboardKey> Keys { get; } = Enum.GetValues<Key>()
        .Where(static k => k != Key.None)
        .ToDictionary(static k => k, static k => (KeyboardKey)(int)k);

    /// <summary>raylib knows seven buttons; buttons 8 and 9 never show through it.</summary>
    public static IReadOnlyDictionary<MouseButton, Raylib_cs.MouseButton> Buttons { get; } = new Dictionary<MouseButton, Raylib_cs.MouseButton>
    {
        [MouseButton.Left] = Raylib_cs.MouseButton.Left,
        [MouseButton.Right] = Raylib_cs.MouseButton.Right,
        [MouseButton.Middle] = Raylib_cs.MouseButton.Middle,
        [MouseButton.Button4] = Raylib_cs.MouseButton.Side,
        [MouseButton.Button5] = Raylib_cs.MouseButton.Extra,
        [MouseButton.Button6] = Raylib_cs.MouseButton.Forward,
        [MouseButton.Button7] = Raylib_cs.MouseButton.Back,
    };

    public static IReadOnlyDictionary<PadButton, GamepadButton> PadButtons { get; } = new Dictionary<PadButton, GamepadButton>
    {
        [PadButton.DPadUp] = GamepadButton.LeftFaceUp,
        [PadButton.DPadRight] = GamepadButton.LeftFaceRight,
        [PadButton.DPadDown] = GamepadButton.LeftFaceDown,
        [PadButton.DPadLeft] = GamepadButton.LeftFaceLeft,
        [PadButton.North] = GamepadButton.RightFaceUp,
        [PadButton.East] = GamepadButton.RightFaceRight,
        [PadButton.South] = GamepadButton.RightFaceDown,
        [PadButton.West] = GamepadButton.RightFaceLeft,
        [PadButton.LeftShoulder] = GamepadButton.LeftTrigger1,
        [PadButton.LeftTrigger] = GamepadButton.LeftTrigger2,
        [PadButton.RightShoulder] = GamepadButton.RightTrigger1,
        [PadButton.RightTrigger] = GamepadButton.RightTrigger2,
        [PadButton.Select] = GamepadButton.MiddleLeft,
        [PadButton.Home] = GamepadButton.Middle,
        [PadButton.Start] = GamepadButton.MiddleRight,
        [PadButton.LeftStick] = GamepadButton.LeftThumb,
        [PadButton.RightStick] = GamepadButton.RightThumb,
    };

    public static IReadOnlyDictionary<PadAxis, GamepadAxis> PadAxes { get; } = new Dictionary<PadAxis, GamepadAxis>
    {
        [PadAxis.LeftX] = GamepadAxis.LeftX,
        [PadAxis.LeftY] = GamepadAxis.LeftY,
        [PadAxis.RightX] = GamepadAxis.RightX,
        [PadAxis.RightY] = GamepadAxis.RightY,
        [PadAxis.LeftTrigger] = GamepadAxis.LeftTrigger,
        [PadAxis.RightTrigger] = GamepadAxis.RightTrigger,
    };

    /// <summary>
    /// raylib's reading of a pad control in ours: its stick y grows downwards and its triggers run
    /// from -1 (released) to 1.
    /// </summary>
    public static float AxisValue(PadAxis axis, float raylib) => axis switch
    {
        PadAxis.LeftY or PadAxis.RightY => -raylib,
        PadAxis.LeftTrigger or PadAxis.RightTrigger => (raylib + 1) / 2,
        _ => raylib,
    };

    // The maps as arrays, walked every frame without an enumerator.
    internal static KeyValuePair<MouseButton, Raylib_cs.MouseButton>[] ButtonPairs { get; } = [.. Buttons];

    internal static KeyValuePair<PadButton, GamepadButton>[] PadButtonPairs { get; } = [.. PadButtons];

    internal static KeyValuePair<PadAxis, GamepadAxis>[] PadAxisPairs { get; } = [.. PadAxes];
}
