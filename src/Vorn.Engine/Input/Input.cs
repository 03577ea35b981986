using System.Numerics;

namespace Vorn.Engine;

/// <summary>The current world's input, for code that runs inside a frame.</summary>
public static class Input
{
    private static InputState State => World.RequireCurrent().Input;

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseDelta => State.MouseDelta;

    public static Vector2 ScrollDelta => State.ScrollDelta;

    public static bool GetKey(Key key) => State.IsHeld(key);

    public static bool GetKeyDown(Key key) => State.WasPressed(key);

    public static bool GetKeyUp(Key key) => State.WasReleased(key);

    public static bool GetMouseButton(MouseButton button) => State.IsHeld(button);

    public static bool GetMouseButtonDown(MouseButton button) => State.WasPressed(button);

    public static bool GetMouseButtonUp(MouseButton button) => State.WasReleased(button);

    /// <summary>Game pad slot <paramref name="pad"/> (0 to <see cref="InputState.MaxPads"/> - 1): connection, buttons, sticks and triggers.</summary>
    public static PadState Pad(int pad) => State.Pad(pad);
}
