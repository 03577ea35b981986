using Vorn.Engine;

namespace Vorn.Input;

/// <summary>
/// Turns what the player works next into a binding. A control counts only when it is worked after
/// listening began (one already held is ignored) and the binding is made when it is let go, so the
/// press that makes a binding does not go on to work the action: keys pressed together make a
/// combination, complete once the first of them is released; a pad control or mouse button
/// completes at its release; a wheel step binds at once.
/// </summary>
internal sealed class BindingListener
{
    private static readonly Key[] Keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];
    private static readonly PadControl[] PadControls = [.. Enum.GetValues<PadControl>().Where(c => c != PadControl.None)];

    private static readonly (MouseButton Button, MouseControl Control)[] MouseButtons =
    [
        (MouseButton.Left, MouseControl.LeftButton), (MouseButton.Right, MouseControl.RightButton), (MouseButton.Middle, MouseControl.MiddleButton),
        (MouseButton.Button4, MouseControl.Button4), (MouseButton.Button5, MouseControl.Button5), (MouseButton.Button6, MouseControl.Button6),
        (MouseButton.Button7, MouseControl.Button7), (MouseButton.Button8, MouseControl.Button8), (MouseButton.Button9, MouseControl.Button9),
    ];

    private readonly List<Key> _keys = new(Keys.Length);
    private readonly bool[] _padOn = new bool[InputState.MaxPads * PadControls.Length];
    private Stage _stage;
    private int _pad;
    private PadControl _padControl;
    private int _mouseButton;

    public enum Outcome
    {
        Waiting,
        Captured,
        Cancelled,
    }

    private enum Stage
    {
        Waiting,
        Keys,
        Pad,
        MouseButton,
    }

    /// <summary>Starts afresh; pad controls already on count only once they have been let go.</summary>
    public void Begin(InputState input, float threshold, float deadZone)
    {
        _stage = Stage.Waiting;
        _keys.Clear();
        for (var pad = 0; pad < InputState.MaxPads; pad++)
        {
            for (var c = 0; c < PadControls.Length; c++)
                _padOn[pad * PadControls.Length + c] = IsOn(input.Pad(pad), PadControls[c], threshold, deadZone);
        }
    }

    public Outcome Step(InputState input, BindingListenOptions options, float threshold, float deadZone, out InputBinding? captured)
    {
        captured = null;
        if (options.CancelKey != Key.None && input.WasPressed(options.CancelKey))
            return Outcome.Cancelled;
        if (options.IncludeKeys && _stage is Stage.Waiting or Stage.Keys)
            TakeKeyPresses(input);
        // Pads are watched all along, so a control's press is told from one held since before.
        var pressedOnPad = options.IncludePads ? WatchPads(input, options.IncludeUnknownControllers, threshold, deadZone) : -1;
        if (_stage == Stage.Waiting && pressedOnPad >= 0)
        {
            _stage = Stage.Pad;
            _pad = pressedOnPad / PadControls.Length;
            _padControl = PadControls[pressedOnPad % PadControls.Length];
        }
        if (_stage == Stage.Waiting && options.IncludeMouse && TakeMouse(input, out captured))
            return Outcome.Captured;

        captured = _stage switch
        {
            Stage.Keys when AnyLetGo(input) => InputBinding.ForKeys(new KeyCombination([.. _keys])),
            Stage.Pad when !IsOn(input.Pad(_pad), _padControl, threshold, deadZone) => InputBinding.ForPad(_padControl),
            Stage.MouseButton when !input.IsHeld(MouseButtons[_mouseButton].Button) => InputBinding.ForMouse(MouseButtons[_mouseButton].Control),
            _ => null,
        };
        return captured is null ? Outcome.Waiting : Outcome.Captured;
    }

    private static bool IsOn(PadState pad, PadControl control, float threshold, float deadZone) =>
        pad.IsConnected && ControlValues.Pad(pad, control, deadZone) is var value && value > 0 && value >= threshold;

    private void TakeKeyPresses(InputState input)
    {
        foreach (var key in Keys)
        {
            if (input.WasPressed(key) && !_keys.Contains(key))
            {
                _keys.Add(key);
                _stage = Stage.Keys;
            }
        }
    }

    private bool AnyLetGo(InputState input)
    {
        foreach (var key in _keys)
        {
            if (!input.IsHeld(key))
                return true;
        }
        return false;
    }

    /// <summary>Records which pad controls are on; the first one that came on this frame (pad × control index), or -1.</summary>
    private int WatchPads(InputState input, bool includeUnknown, float threshold, float deadZone)
    {
        var pressed = -1;
        for (var p = 0; p < InputState.MaxPads; p++)
        {
            var pad = input.Pad(p);
            var counts = includeUnknown || KnownControllers.IsKnown(pad.Name);
            for (var c = 0; c < PadControls.Length; c++)
            {
                var at = p * PadControls.Length + c;
                var on = IsOn(pad, PadControls[c], threshold, deadZone);
                if (on && !_padOn[at] && counts && pressed < 0)
                    pressed = at;
                _padOn[at] = on;
            }
        }
        return pressed;
    }

    private bool TakeMouse(InputState input, out InputBinding? captured)
    {
        captured = null;
        for (var i = 0; i < MouseButtons.Length; i++)
        {
            if (input.WasPressed(MouseButtons[i].Button))
            {
                _stage = Stage.MouseButton;
                _mouseButton = i;
                return false;
            }
        }
        var scroll = input.ScrollDelta.Y;
        if (scroll != 0)
            captured = InputBinding.ForMouse(scroll > 0 ? MouseControl.PositiveScrollWheel : MouseControl.NegativeScrollWheel);
        return captured is not null;
    }
}
