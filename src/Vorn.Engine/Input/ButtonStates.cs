namespace Vorn.Engine;

/// <summary>Held buttons and this frame's presses and releases, by code: one kind of button (keys, mouse buttons, pad buttons).</summary>
internal sealed class ButtonStates(int count)
{
    private readonly bool[] _held = new bool[count];
    private readonly bool[] _pressed = new bool[count];
    private readonly bool[] _released = new bool[count];

    public int Count => _held.Length;

    public bool IsHeld(int code) => (uint)code < (uint)_held.Length && _held[code];

    public bool WasPressed(int code) => (uint)code < (uint)_pressed.Length && _pressed[code];

    public bool WasReleased(int code) => (uint)code < (uint)_released.Length && _released[code];

    /// <summary>Records the button's state; a change is this frame's press or release. Codes out of range are ignored.</summary>
    public void Set(int code, bool down)
    {
        if ((uint)code >= (uint)_held.Length || _held[code] == down)
            return;
        _held[code] = down;
        if (down)
            _pressed[code] = true;
        else
            _released[code] = true;
    }

    /// <summary>Forgets this frame's edges; held buttons stay held.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
    }

    /// <summary>Lets go of every held button (a device that went away): each becomes a release.</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < _held.Length; i++)
            Set(i, false);
    }
}
