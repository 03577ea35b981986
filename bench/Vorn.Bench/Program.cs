using BenchmarkDotNet.Running;

namespace Vorn.Bench;

public static class Program
{
    /// <summary>dotnet run -c Release --project bench/Vorn.Bench -- [--filter PATTERN] | goals [--filter TEXT] | frames [frames] | downloads [runs] | streaming-download [runs]</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "goals")
            Environment.Exit(Goals.GoalRunner.Run(args[1..]));
        if (args.Length > 0 && args[0] == "downloads")
        {
            Environment.Exit(Downloads.DownloadScenarios.Run(args[1..]));
        }
        if (args.Length > 0 && args[0] == "frames")
            Environment.Exit(Frames.FrameScenario.Run(args[1..]));
        if (args.Length > 0 && args[0] == "streaming-download")
            Environment.Exit(Streaming.BundleDownloadScenario.Run(args[1..]));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
