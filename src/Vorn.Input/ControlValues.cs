using Vorn.Engine;

namespace Vorn.Input;

/// <summary>
/// What one control reads as this frame, from 0 (at rest) to 1 (fully on). Buttons and keys are 0
/// or 1 — a press that came and went between two frames counts as 1 for the frame it shows in;
/// sticks and triggers lose their dead zone and are stretched so the rest still reaches 1.
/// </summary>
internal static class ControlValues
{
    private const int FirstPadButton = (int)PadControl.DPadUp;
    private const int LastPadButton = (int)PadControl.RightStickButton;

    /// <summary>The highest value of the control over every connected pad.</summary>
    public static float Pad(InputState input, PadControl control, float deadZone)
    {
        var value = 0f;
        for (var i = 0; i < InputState.MaxPads; i++)
        {
            var pad = input.Pad(i);
            if (pad.IsConnected)
                value = MathF.Max(value, Pad(pad, control, deadZone));
        }
        return value;
    }

    public static float Pad(PadState pad, PadControl control, float deadZone) => control switch
    {
        PadControl.LeftTrigger => Trigger(pad, PadAxis.LeftTrigger, PadButton.LeftTrigger, deadZone),
        PadControl.RightTrigger => Trigger(pad, PadAxis.RightTrigger, PadButton.RightTrigger, deadZone),
        PadControl.LeftStickUp => Stick(pad, PadAxis.LeftX, PadAxis.LeftY, deadZone, vertical: true, sign: 1),
        PadControl.LeftStickDown => Stick(pad, PadAxis.LeftX, PadAxis.LeftY, deadZone, vertical: true, sign: -1),
        PadControl.LeftStickLeft => Stick(pad, PadAxis.LeftX, PadAxis.LeftY, deadZone, vertical: false, sign: -1),
        PadControl.LeftStickRight => Stick(pad, PadAxis.LeftX, PadAxis.LeftY, deadZone, vertical: false, sign: 1),
        PadControl.RightStickUp => Stick(pad, PadAxis.RightX, PadAxis.RightY, deadZone, vertical: true, sign: 1),
        PadControl.RightStickDown => Stick(pad, PadAxis.RightX, PadAxis.RightY, deadZone, vertical: true, sign: -1),
        PadControl.RightStickLeft => Stick(pad, PadAxis.RightX, PadAxis.RightY, deadZone, vertical: false, sign: -1),
        PadControl.RightStickRight => Stick(pad, PadAxis.RightX, PadAxis.RightY, deadZone, vertical: false, sign: 1),
        >= (PadControl)FirstPadButton and <= (PadControl)LastPadButton => Down(pad, (PadButton)(control - PadControl.DPadUp + 1)),
        _ => 0,
    };

    public static float Mouse(InputState input, MouseControl control, float pixelsPerUnit) => control switch
    {
        MouseControl.LeftButton => Down(input, MouseButton.Left),
        MouseControl.RightButton => Down(input, MouseButton.Right),
        MouseControl.MiddleButton => Down(input, MouseButton.Middle),
        >= MouseControl.Button4 and <= MouseControl.Button9 => Down(input, MouseButton.Button4 + (control - MouseControl.Button4)),
        // Screen y grows downwards; up is the positive direction, as on a stick.
        MouseControl.NegativeX => Part(-input.MouseDelta.X / pixelsPerUnit),
        MouseControl.PositiveX => Part(input.MouseDelta.X / pixelsPerUnit),
        MouseControl.NegativeY => Part(input.MouseDelta.Y / pixelsPerUnit),
        MouseControl.PositiveY => Part(-input.MouseDelta.Y / pixelsPerUnit),
        MouseControl.PositiveScrollWheel => Part(input.ScrollDelta.Y),
        MouseControl.NegativeScrollWheel => Part(-input.ScrollDelta.Y),
        _ => 0,
    };

    /// <summary>Above the dead zone, stretched so that the rest of the travel reaches 1.</summary>
    public static float Beyond(float value, float deadZone) =>
        value <= deadZone ? 0 : MathF.Min(1, (value - deadZone) / (1 - deadZone));

    private static float Down(PadState pad, PadButton button) => pad.IsHeld(button) || pad.WasPressed(button) ? 1 : 0;

    private static float Down(InputState input, MouseButton button) => input.IsHeld(button) || input.WasPressed(button) ? 1 : 0;

    private static float Trigger(PadState pad, PadAxis axis, PadButton button, float deadZone) =>
        MathF.Max(Beyond(pad.Axis(axis), deadZone), Down(pad, button));

    /// <summary>
    /// One direction of a stick. The dead zone is round: the stick's distance from the centre loses
    /// it, and the direction keeps its angle, so a diagonal push does not snap to an axis.
    /// </summary>
    private static float Stick(PadState pad, PadAxis xAxis, PadAxis yAxis, float deadZone, bool vertical, float sign)
    {
        var x = pad.Axis(xAxis);
        var y = pad.Axis(yAxis);
        var distance = MathF.Sqrt(x * x + y * y);
        if (distance <= deadZone)
            return 0;
        var along = (vertical ? y : x) * sign * Beyond(distance, deadZone) / distance;
        return Part(along);
    }

    private static float Part(float value) => value > 0 ? MathF.Min(value, 1) : 0;
}
