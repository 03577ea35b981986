using System.Diagnostics;
using Vorn.Engine;
using Vorn.Player;

namespace Vorn.Bench.Frames;

/// <summary>
/// The demo booted to its first game screen, as the player runs it: the embedded demo built and served
/// on loopback, the popup answered, the pack downloaded, the screen shown. Frames are then run by the
/// caller; time is a manual clock, so every frame is the same whatever the machine does.
/// </summary>
internal sealed class DemoGameScreen : IDisposable
{
    private const string ScreenShown = "[demo] game screen shown";
    private static readonly TimeSpan BootLimit = TimeSpan.FromSeconds(90);

    private readonly string _folder;
    private readonly EmbeddedDemo _demo;

    public DemoGameScreen(Func<IBackend> backend)
    {
        _folder = Directory.CreateTempSubdirectory("vorn-bench-demo-").FullName;
        _demo = EmbeddedDemo.Start(Path.Combine(_folder, "PersistentData"))
            ?? throw new InvalidOperationException("The demo source is missing beside the benchmark (" + EmbeddedDemo.SourceFolder + ").");
        Backend = backend();
        World = new World(Backend, new ManualClock(), new AppSettings
        {
            StreamingAssetsPath = _demo.StreamingAssets,
            PersistentDataPath = _demo.PersistentData,
        });
        var log = new CaptureLogSink();
        World.Log.AddSink(log);
        PlayerApp.BootGame(World, answerPopUps: true);

        var watch = Stopwatch.StartNew();
        while (!log.Contains(ScreenShown))
        {
            if (watch.Elapsed > BootLimit)
                throw new TimeoutException("The demo did not show its game screen within " + BootLimit.TotalSeconds + " s; last lines: "
                    + string.Join(" | ", log.Messages.TakeLast(5).Select(m => m.Text)));
            World.RunFrame();
            // The download and the popup's answer run on real time: leave the workers the processor.
            Thread.Sleep(1);
        }
        // The log sink would grow with every line the game writes; the screen is up, it has done its job.
        World.Log.RemoveSink(log);
    }

    public World World { get; }

    public IBackend Backend { get; }

    public void Dispose()
    {
        World.Dispose();
        Backend.Dispose();
        _demo.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
