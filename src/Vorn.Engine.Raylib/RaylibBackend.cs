namespace Vorn.Engine.Raylib;

/// <summary>
/// The desktop: a raylib window (<see cref="RaylibDisplay"/>), its keyboard, mouse and game pads
/// (<see cref="RaylibInput"/>) and the sound card (<see cref="RaylibAudioDevice"/>, opened when a
/// sound engine asks). Every call must come from the thread that created it.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private bool _disposed;

    /// <exception cref="NoDisplayException">No display could be opened.</exception>
    public RaylibBackend(RaylibWindowOptions? options = null)
    {
        Display = new RaylibDisplay(options ?? new RaylibWindowOptions());
    }

    public string Name => "raylib";

    public RaylibDisplay Display { get; }

    public RaylibInput Input { get; } = new();

    public RaylibAudioDevice Audio { get; } = new();

    IDisplay IBackend.Display => Display;

    IInputDevices IBackend.Input => Input;

    IAudioDevice IBackend.Audio => Audio;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Audio.Dispose();
        Input.Dispose();
        Display.Dispose();
    }
}
