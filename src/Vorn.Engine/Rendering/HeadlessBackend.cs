namespace Vorn.Engine;

/// <summary>
/// No window: frames are recorded instead of drawn (<see cref="LastFrame"/> holds every command in
/// order: targets, sprites, copies, text), input comes from the test.
/// </summary>
public sealed class HeadlessBackend(int width = 1280, int height = 720) : IBackend
{
    private readonly Queue<Action<InputState>> _input = new();

    public string Name => "headless";

    public (int Width, int Height) ScreenSize { get; set; } = (width, height);

    public bool CloseRequested { get; set; }

    public bool PacesFrames => false;

    /// <summary>The last frame presented.</summary>
    public DrawList? LastFrame { get; private set; }

    public int FramesPresented { get; private set; }

    /// <summary>Input to apply at the next poll, one action per frame.</summary>
    public void QueueInput(Action<InputState> change) => _input.Enqueue(change);

    public void PollInput(InputState input)
    {
        input.BeginFrame();
        if (_input.TryDequeue(out var change))
            change(input);
    }

    public void Present(DrawList frame)
    {
        LastFrame = frame;
        FramesPresented++;
    }

    /// <summary>No font files: the headless backend draws no glyphs, so names resolve to nothing.</summary>
    public FontRegistry Fonts { get; } = FontRegistry.Empty();

    /// <summary>The estimate of <see cref="TextMeasure"/>, the same for every font.</summary>
    public System.Numerics.Vector2 MeasureText(string text, float size, string? font) => TextMeasure.Estimate(text, size);

    /// <summary>Any shader with source text: nothing is compiled here.</summary>
    public bool IsShaderSupported(Shader shader) => !shader.IsDestroyed && !string.IsNullOrWhiteSpace(shader.Source);

    public bool SaveScreenshot(string path)
    {
        EngineLog.Warning("Screenshot " + path + " not saved: the headless backend draws no pixels.");
        return false;
    }

    public void Dispose()
    {
    }
}
