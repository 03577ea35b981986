using System.Globalization;
using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Bench.Frames;

/// <summary>
/// dotnet run -c Release --project bench/Vorn.Bench -- frames [FRAMES]
/// Bytes the main thread allocates per frame once warm: an empty headless world, the demo's game
/// screen headless, and the same screen in a window (needs a display: run under xvfb-run -a).
/// </summary>
internal static class FrameScenario
{
    public const int WarmupFrames = 300;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 600;
        using (var host = new HeadlessHost())
            Report("empty world, headless", host.World, frames);
        using (var screen = new DemoGameScreen(() => new HeadlessBackend()))
            Report("demo game screen, headless", screen.World, frames);
        if (!DisplayProbe.CanOpenDisplay(out var reason))
        {
            Console.WriteLine("demo game screen, window: not measured: " + reason + " (run under xvfb-run -a)");
            return 0;
        }
        using (var screen = new DemoGameScreen(UnpacedWindow))
            Report("demo game screen, window", screen.World, frames);
        return 0;
    }

    /// <summary>A window that does not wait for the display, so frames run as fast as they are made.</summary>
    public static IBackend UnpacedWindow() => new RaylibBackend(new RaylibWindowOptions { TargetFps = 0 });

    private static void Report(string name, World world, int frames)
    {
        FrameBytes.Measure(world, WarmupFrames);
        Console.WriteLine(name + ": " + FrameBytes.Measure(world, frames));
    }
}
