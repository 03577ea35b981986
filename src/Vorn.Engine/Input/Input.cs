using System.Numerics;

namespace Vorn.Engine;

/// <summary>The current world's input, for code that runs inside a frame.</summary>
public static class Input
{
    private static InputState State => World.RequireCurrent().Input;

    public static Vector2 MousePosition => State.MousePosition;

    public static bool GetKey(Key key) => State.IsHeld(key);

    public static bool GetKeyDown(Key key) => State.WasPressed(key);

    public static bool GetKeyUp(Key key) => State.WasReleased(key);

    public static bool GetMouseButton(MouseButton button) => State.IsHeld(button);

    public static bool GetMouseButtonDown(MouseButton button) => State.WasPressed(button);

    public static bool GetMouseButtonUp(MouseButton button) => State.WasReleased(button);
}
