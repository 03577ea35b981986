using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>Runs a world until it quits or a frame limit is reached.</summary>
public static class GameLoop
{
    /// <param name="frameRate">Frames per second when the backend does not pace frames itself; 0 runs flat out.</param>
    /// <param name="afterFrame">Called after each frame with the frame number (screenshots, exit checks).</param>
    public static int Run(World world, int? maxFrames = null, double frameRate = 60, Action<int>? afterFrame = null)
    {
        var watch = Stopwatch.StartNew();
        var pacer = new FramePacer(world.Backend.Display.PacesFrames ? 0 : frameRate, () => watch.Elapsed);
        var frames = 0;
        while (!world.QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            world.RunFrame();
            frames++;
            afterFrame?.Invoke(frames);
            var wait = pacer.WaitAfter(frames);
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
        return frames;
    }
}

/// <summary>
/// Keeps a loop at a frame rate: frame N is due N / rate seconds after the start, and the loop waits
/// only when it is ahead of that, so one slow frame is made up by the next ones rather than lost.
/// </summary>
public sealed class FramePacer
{
    private readonly double _frameRate;
    private readonly Func<TimeSpan> _elapsed;

    /// <param name="frameRate">Frames per second; 0 never waits.</param>
    /// <param name="elapsed">Time since the loop started.</param>
    public FramePacer(double frameRate, Func<TimeSpan> elapsed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameRate);
        _frameRate = frameRate;
        _elapsed = elapsed;
    }

    /// <summary>How long to wait after <paramref name="frames"/> frames are done; zero when behind or unpaced.</summary>
    public TimeSpan WaitAfter(int frames)
    {
        if (_frameRate <= 0)
            return TimeSpan.Zero;
        var ahead = TimeSpan.FromSeconds(frames / _frameRate) - _elapsed();
        return ahead > TimeSpan.Zero ? ahead : TimeSpan.Zero;
    }
}
