using System.Numerics;

namespace Vorn.Engine;

/// <summary>What one line of an input script does to the devices.</summary>
public enum InputScriptAction
{
    KeyDown,
    KeyUp,
    MouseMove,
    MouseDown,
    MouseUp,
    MouseScroll,
    PadConnect,
    PadDisconnect,
    PadDown,
    PadUp,
    PadAxis,
}

/// <summary>
/// One event of an input script, applied at the poll of its frame: <see cref="Code"/> is the key,
/// mouse button, pad button or pad axis; <see cref="Value"/> a mouse position or wheel steps (x, y)
/// or an axis value (x).
/// </summary>
public readonly record struct InputScriptEvent(int Frame, int Line, InputScriptAction Action, int Code = 0, int Pad = 0, Vector2 Value = default, string Name = "")
{
    public void ApplyTo(InputState input)
    {
        switch (Action)
        {
            case InputScriptAction.KeyDown:
            case InputScriptAction.KeyUp:
                input.SetKey((Key)Code, Action == InputScriptAction.KeyDown);
                break;
            case InputScriptAction.MouseMove:
                input.MousePosition = Value;
                break;
            case InputScriptAction.MouseDown:
            case InputScriptAction.MouseUp:
                input.SetButton((MouseButton)Code, Action == InputScriptAction.MouseDown);
                break;
            case InputScriptAction.MouseScroll:
                input.ScrollDelta += Value;
                break;
            case InputScriptAction.PadConnect:
            case InputScriptAction.PadDisconnect:
                input.Pad(Pad).SetConnected(Action == InputScriptAction.PadConnect, Name);
                break;
            case InputScriptAction.PadDown:
            case InputScriptAction.PadUp:
                input.Pad(Pad).SetButton((PadButton)Code, Action == InputScriptAction.PadDown);
                break;
            case InputScriptAction.PadAxis:
                input.Pad(Pad).SetAxis((PadAxis)Code, Value.X);
                break;
        }
    }
}
