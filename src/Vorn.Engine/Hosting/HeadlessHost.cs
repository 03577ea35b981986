using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>
/// A world on the headless backend with a manual clock, for tests: step frames, or run until a
/// condition holds, never longer than a wall-clock bound.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    public HeadlessHost(AppSettings? settings = null, double step = 1.0 / 60.0)
    {
        Backend = new HeadlessBackend();
        Clock = new ManualClock(step);
        World = new World(Backend, Clock, settings);
        Log = new CaptureLogSink();
        World.Log.AddSink(Log);
    }

    public World World { get; }

    public HeadlessBackend Backend { get; }

    public ManualClock Clock { get; }

    public CaptureLogSink Log { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame). Fails with
    /// <see cref="TimeoutException"/> after <paramref name="wallClock"/> or <paramref name="maxFrames"/>.
    /// Frames are paced lightly so that workers get the processor.
    /// </summary>
    public int RunUntil(Func<bool> condition, TimeSpan? wallClock = null, int maxFrames = 1_000_000)
    {
        var limit = wallClock ?? DefaultWait;
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (watch.Elapsed > limit || frames >= maxFrames)
                throw new TimeoutException("Condition not met after " + frames + " frames and " + watch.Elapsed.TotalSeconds.ToString("0.0") + " s.");
            World.RunFrame();
            frames++;
            if (World.MainThread.PendingCount == 0 && frames % 16 == 0)
                Thread.Sleep(1);
        }
        return frames;
    }

    public void Dispose()
    {
        World.Dispose();
        Backend.Dispose();
    }
}
