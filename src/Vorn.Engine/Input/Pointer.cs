using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The mouse for scripts, whose bindings carry 3-vectors only: positions and moves in window pixels
/// (origin top left) with z = 0, and the buttons.
/// </summary>
public static class Pointer
{
    public static Vector3 Position => new(Input.MousePosition, 0);

    /// <summary>How far the mouse moved since the last frame.</summary>
    public static Vector3 Delta => new(Input.MouseDelta, 0);

    public static bool GetButton(MouseButton button) => Input.GetMouseButton(button);

    public static bool GetButtonDown(MouseButton button) => Input.GetMouseButtonDown(button);

    public static bool GetButtonUp(MouseButton button) => Input.GetMouseButtonUp(button);
}
