namespace Vorn.Engine;

/// <summary>The machine under a world: window or none, input devices, presenting frames.</summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    /// <summary>Drawable size in pixels.</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True when <see cref="Present"/> waits for the display, so the loop needs no pacing of its own.</summary>
    bool PacesFrames { get; }

    void PollInput(InputState input);

    void Present(DrawList frame);

    /// <summary>Saves the last presented frame as PNG; false (with the reason logged) when this backend has no pixels.</summary>
    bool SaveScreenshot(string path);
}
