namespace Vorn.Engine;

/// <summary>The keyboard, the mouse and the game pads: read once per frame into the world's <see cref="InputState"/>.</summary>
public interface IInputDevices : IDisposable
{
    /// <summary>
    /// Starts the state's new frame (<see cref="InputState.BeginFrame"/>) and records what the devices
    /// report now: held keys and buttons, presses and releases since the last poll (one pressed and
    /// let go in between shows as both), the mouse's position and wheel, pads plugged in or pulled out.
    /// </summary>
    void Poll(InputState input);
}
