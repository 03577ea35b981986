using System.Numerics;

namespace Vorn.Engine;

public enum Key
{
    None,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>Keys and mouse as of this frame; the backend fills it at the start of each frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsPressed = new bool[3];
    private readonly bool[] _buttonsReleased = new bool[3];

    /// <summary>Pixels, origin at the top left of the window.</summary>
    public Vector2 MousePosition { get; set; }

    public float ScrollDelta { get; set; }

    public bool IsHeld(Key key) => _held.Contains(key);

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool WasReleased(Key key) => _released.Contains(key);

    public bool IsHeld(MouseButton button) => _buttons[(int)button];

    public bool WasPressed(MouseButton button) => _buttonsPressed[(int)button];

    public bool WasReleased(MouseButton button) => _buttonsReleased[(int)button];

    /// <summary>Forgets this frame's edges; held keys stay held.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        ScrollDelta = 0;
    }

    public void SetKey(Key key, bool down)
    {
        if (down && _held.Add(key))
            _pressed.Add(key);
        else if (!down && _held.Remove(key))
            _released.Add(key);
    }

    public void SetButton(MouseButton button, bool down)
    {
        var i = (int)button;
        if (down && !_buttons[i])
            _buttonsPressed[i] = true;
        else if (!down && _buttons[i])
            _buttonsReleased[i] = true;
        _buttons[i] = down;
    }
}
