namespace Vorn.Engine;

/// <summary>
/// No window: frames are recorded instead of drawn (<see cref="LastFrame"/> holds every command in
/// order), the screen is whatever size the test sets, and closing is the test's call.
/// </summary>
public sealed class HeadlessDisplay(int width = 1280, int height = 720) : IDisplay
{
    public (int Width, int Height) ScreenSize { get; set; } = (width, height);

    public bool CloseRequested { get; set; }

    public bool PacesFrames => false;

    /// <summary>The last frame presented; its commands stay valid until the next frame is drawn.</summary>
    public DrawList? LastFrame { get; private set; }

    public int FramesPresented { get; private set; }

    public void Present(DrawList frame)
    {
        LastFrame = frame;
        FramesPresented++;
    }

    /// <summary>No font files: the headless display draws no glyphs, so names resolve to nothing.</summary>
    public FontRegistry Fonts { get; } = FontRegistry.Empty();

    /// <summary>The estimate of <see cref="TextMeasure"/>, the same for every font.</summary>
    public System.Numerics.Vector2 MeasureText(string text, float size, string? font) => TextMeasure.Estimate(text, size);

    /// <summary>Any shader with source text: nothing is compiled here.</summary>
    public bool IsShaderSupported(Shader shader) => !shader.IsDestroyed && !string.IsNullOrWhiteSpace(shader.Source);

    public bool SaveScreenshot(string path)
    {
        EngineLog.Warning("Screenshot " + path + " not saved: the headless display draws no pixels.");
        return false;
    }

    public void Dispose()
    {
    }
}
