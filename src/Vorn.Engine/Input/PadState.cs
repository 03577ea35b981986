namespace Vorn.Engine;

/// <summary>
/// One game pad slot: whether a pad is plugged in (and since when), its buttons and its analogue
/// controls as of this frame. A pad that goes away lets go of its buttons and centres its controls.
/// </summary>
public sealed class PadState
{
    private const int ButtonCount = (int)PadButton.RightStick + 1;
    private const int AxisCount = (int)PadAxis.RightTrigger + 1;

    private readonly ButtonStates _buttons = new(ButtonCount);
    private readonly float[] _axes = new float[AxisCount];

    internal PadState(int index) => Index = index;

    public int Index { get; }

    public bool IsConnected { get; private set; }

    /// <summary>What the pad calls itself; empty while none is connected.</summary>
    public string Name { get; private set; } = "";

    /// <summary>Plugged in since the last frame.</summary>
    public bool WasConnected { get; private set; }

    /// <summary>Pulled out since the last frame.</summary>
    public bool WasDisconnected { get; private set; }

    public bool IsHeld(PadButton button) => _buttons.IsHeld((int)button);

    public bool WasPressed(PadButton button) => _buttons.WasPressed((int)button);

    public bool WasReleased(PadButton button) => _buttons.WasReleased((int)button);

    /// <summary>-1..1 for sticks (y up), 0..1 for triggers; 0 while no pad is connected.</summary>
    public float Axis(PadAxis axis) => (uint)axis < AxisCount ? _axes[(int)axis] : 0;

    /// <summary>Plugs a pad in or pulls it out; the name is kept only while connected.</summary>
    public void SetConnected(bool connected, string name = "")
    {
        if (connected == IsConnected)
            return;
        IsConnected = connected;
        Name = connected ? name : "";
        if (connected)
        {
            WasConnected = true;
            return;
        }
        WasDisconnected = true;
        _buttons.ReleaseAll();
        Array.Clear(_axes);
    }

    /// <summary>A button's state; ignored while no pad is connected.</summary>
    public void SetButton(PadButton button, bool down)
    {
        if (IsConnected)
            _buttons.Set((int)button, down);
    }

    /// <summary>An analogue control's value, clamped to its range; ignored while no pad is connected.</summary>
    public void SetAxis(PadAxis axis, float value)
    {
        if (!IsConnected || (uint)axis >= AxisCount)
            return;
        var low = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? 0f : -1f;
        _axes[(int)axis] = float.IsNaN(value) ? 0 : Math.Clamp(value, low, 1f);
    }

    internal void BeginFrame()
    {
        _buttons.BeginFrame();
        WasConnected = false;
        WasDisconnected = false;
    }
}
