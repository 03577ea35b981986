namespace Vorn.Engine;

/// <summary>
/// No window, no sound card: frames are recorded (<see cref="HeadlessDisplay.LastFrame"/>), input comes
/// from the test (<see cref="HeadlessInput.Queue"/>) and sound is pulled by the clock
/// (<see cref="NullAudioDevice"/>), so a run is the same every time.
/// </summary>
public sealed class HeadlessBackend(int width = 1280, int height = 720) : IBackend
{
    public string Name => "headless";

    public HeadlessDisplay Display { get; } = new(width, height);

    public HeadlessInput Input { get; } = new();

    public NullAudioDevice Audio { get; } = new();

    IDisplay IBackend.Display => Display;

    IInputDevices IBackend.Input => Input;

    IAudioDevice IBackend.Audio => Audio;

    public void Dispose()
    {
        Audio.Dispose();
        Input.Dispose();
        Display.Dispose();
    }
}
