using Rl = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// The keyboard, mouse and game pads as raylib reads them with the window's events. Pads are looked
/// for in each of the four slots every frame, so one plugged in or pulled out while the game runs
/// shows at the next frame. Needs the window open; main thread only.
/// </summary>
public sealed class RaylibInput : IInputDevices
{
    public void Poll(InputState input)
    {
        input.BeginFrame();
        PollKeys(input);
        PollMouse(input);
        for (var pad = 0; pad < InputState.MaxPads; pad++)
            PollPad(input.Pad(pad));
    }

    public void Dispose()
    {
    }

    /// <summary>Presses from raylib's queue of this frame; then each held key is asked whether it is still down.</summary>
    private static void PollKeys(InputState input)
    {
        // A press and release between two polls still shows as pressed, then released.
        for (var code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
        {
            if (code < InputState.KeyCodeLimit)
                input.SetKey((Key)code, true);
        }
        for (var code = 1; code < InputState.KeyCodeLimit; code++)
        {
            var key = (Key)code;
            if (input.IsHeld(key) && !Rl.IsKeyDown((Raylib_cs.KeyboardKey)code))
                input.SetKey(key, false);
        }
    }

    private static void PollMouse(InputState input)
    {
        foreach (var (button, raylibButton) in KeyMap.ButtonPairs)
        {
            var down = Rl.IsMouseButtonDown(raylibButton);
            if (!down && Rl.IsMouseButtonPressed(raylibButton))
                input.SetButton(button, true);
            input.SetButton(button, down);
        }
        input.MousePosition = Rl.GetMousePosition();
        input.ScrollDelta = Rl.GetMouseWheelMoveV();
    }

    private static void PollPad(PadState pad)
    {
        var available = Rl.IsGamepadAvailable(pad.Index);
        if (available != pad.IsConnected)
            pad.SetConnected(available, available ? Rl.GetGamepadName_(pad.Index) : "");
        if (!available)
            return;
        foreach (var (button, raylibButton) in KeyMap.PadButtonPairs)
            pad.SetButton(button, Rl.IsGamepadButtonDown(pad.Index, raylibButton));
        foreach (var (axis, raylibAxis) in KeyMap.PadAxisPairs)
            pad.SetAxis(axis, KeyMap.AxisValue(axis, Rl.GetGamepadAxisMovement(pad.Index, raylibAxis)));
    }
}
