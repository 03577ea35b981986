namespace Vorn.Engine;

/// <summary>The window and what draws into it: presents each frame's draw list, measures text, runs shaders.</summary>
public interface IDisplay : IDisposable
{
    /// <summary>Drawable size in pixels.</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True when <see cref="Present"/> waits for the display, so the loop needs no pacing of its own.</summary>
    bool PacesFrames { get; }

    /// <summary>Draws the frame's commands in order and shows the result.</summary>
    void Present(DrawList frame);

    /// <summary>Font names to files; the UI layer and the game register names here.</summary>
    FontRegistry Fonts { get; }

    /// <summary>Width and height in pixels of <paramref name="text"/> drawn at <paramref name="size"/> in the named font (null: default).</summary>
    System.Numerics.Vector2 MeasureText(string text, float size, string? font);

    /// <summary>Whether the display can run the shader; false (with one warning) when it does not compile.</summary>
    bool IsShaderSupported(Shader shader);

    /// <summary>Saves the last presented frame as PNG; false (with the reason logged) when this display has no pixels.</summary>
    bool SaveScreenshot(string path);
}
