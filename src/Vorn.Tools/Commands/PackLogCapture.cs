using Vorn.Engine;

namespace Vorn.Tools.Commands;

/// <summary>
/// Runs pack code inside a world of its own, so that the packer's log lines are collected here
/// instead of printed, and the command can turn them into its own one-line messages.
/// </summary>
internal sealed class PackLogCapture : IDisposable
{
    private readonly World _world;
    private readonly CaptureLogSink _sink = new();

    public PackLogCapture()
    {
        // No streaming-assets directory: every path is a plain file.
        _world = new World(new HeadlessBackend(), new ManualClock(), new AppSettings { StreamingAssetsPath = "" });
        _world.Log.AddSink(_sink);
    }

    /// <summary>The last error line logged, or the fallback text.</summary>
    public string LastError(string fallback)
    {
        var errors = _sink.Lines(LogLevel.Error);
        return errors.Count > 0 ? errors[^1] : fallback;
    }

    public IReadOnlyList<string> Errors => _sink.Lines(LogLevel.Error);

    public void Clear() => _sink.Clear();

    public void Dispose()
    {
        VornFilePacker.ReleaseAll();
        _world.Dispose();
    }
}
