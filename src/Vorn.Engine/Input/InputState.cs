using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The keyboard, the mouse and the game pads as of this frame; the input devices fill it at the start
/// of each frame (step 2 of the frame).
/// </summary>
public sealed class InputState
{
    /// <summary>Every <see cref="Key"/> value is below this.</summary>
    public const int KeyCodeLimit = 512;

    /// <summary>Game pad slots; pads are numbered 0 to 3 in the order they were plugged in.</summary>
    public const int MaxPads = 4;

    private const int MouseButtonCount = (int)MouseButton.Button9 + 1;

    private readonly ButtonStates _keys = new(KeyCodeLimit);
    private readonly ButtonStates _buttons = new(MouseButtonCount);
    private readonly PadState[] _pads = [new(0), new(1), new(2), new(3)];
    private Vector2 _mousePosition;
    private Vector2 _framePosition;
    private bool _hasPosition;

    /// <summary>Pixels, origin at the top left of the window.</summary>
    public Vector2 MousePosition
    {
        get => _mousePosition;
        set
        {
            _mousePosition = value;
            if (_hasPosition)
                return;
            // The first position known is where movement counts from.
            _hasPosition = true;
            _framePosition = value;
        }
    }

    /// <summary>How far the mouse moved since the last frame, in pixels.</summary>
    public Vector2 MouseDelta => _mousePosition - _framePosition;

    /// <summary>Wheel steps this frame: y up (away from the user) is positive, x to the right.</summary>
    public Vector2 ScrollDelta { get; set; }

    public bool IsHeld(Key key) => _keys.IsHeld((int)key);

    public bool WasPressed(Key key) => _keys.WasPressed((int)key);

    public bool WasReleased(Key key) => _keys.WasReleased((int)key);

    public bool IsHeld(MouseButton button) => _buttons.IsHeld((int)button);

    public bool WasPressed(MouseButton button) => _buttons.WasPressed((int)button);

    public bool WasReleased(MouseButton button) => _buttons.WasReleased((int)button);

    /// <summary>Game pad slot <paramref name="index"/> (0 to <see cref="MaxPads"/> - 1).</summary>
    public PadState Pad(int index) =>
        (uint)index < MaxPads ? _pads[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "Game pads are numbered 0 to " + (MaxPads - 1) + ".");

    /// <summary>Forgets this frame's edges, movement and scrolling; held keys and buttons stay held.</summary>
    public void BeginFrame()
    {
        _keys.BeginFrame();
        _buttons.BeginFrame();
        foreach (var pad in _pads)
            pad.BeginFrame();
        _framePosition = _mousePosition;
        ScrollDelta = Vector2.Zero;
    }

    public void SetKey(Key key, bool down) => _keys.Set((int)key, down);

    public void SetButton(MouseButton button, bool down) => _buttons.Set((int)button, down);
}
