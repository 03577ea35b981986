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
        var frames = 0;
        while (!world.QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            world.RunFrame();
            frames++;
            afterFrame?.Invoke(frames);
            if (!world.Backend.PacesFrames && frameRate > 0)
            {
                var due = TimeSpan.FromSeconds(frames / frameRate);
                var ahead = due - watch.Elapsed;
                if (ahead > TimeSpan.Zero)
                    Thread.Sleep(ahead);
            }
        }
        return frames;
    }
}
