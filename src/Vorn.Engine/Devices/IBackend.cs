namespace Vorn.Engine;

/// <summary>
/// The machine under a world, one device each: the display (window and drawing), the input devices
/// (keyboard, mouse, game pads) and the audio device. Disposing the backend disposes its devices.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    IDisplay Display { get; }

    IInputDevices Input { get; }

    IAudioDevice Audio { get; }
}
