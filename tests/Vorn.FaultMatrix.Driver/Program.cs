using System.Globalization;
using Vorn.Engine;

namespace Vorn.FaultMatrix.Driver;

/// <summary>
/// Runs the host's verified resumable download (HttpUtility.DownloadAwait) in a headless world of
/// its own, as the fault matrix's road that the player's boot never takes. Speaks the matrix's
/// protocol on standard output: "[matrix] ready", then, once the go file exists, "[matrix] go" and
/// "[matrix] done …" or "[matrix] failed …"; the exit code is 0 when the world ran to its end.
/// </summary>
public static class Program
{
    public const string Usage = "usage: Vorn.FaultMatrix.Driver --persistent-data DIR --url URL --target FILE --md5 MD5 [--idle-timeout SECONDS]";

    public static int Main(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2)
            options[args[i]] = args[i + 1];
        if (args.Length % 2 != 0
            || !options.TryGetValue("--persistent-data", out var persistent) || !options.TryGetValue("--url", out var url)
            || !options.TryGetValue("--target", out var target) || !options.TryGetValue("--md5", out var md5))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var settings = new AppSettings { PersistentDataPath = persistent };
        using var world = new World(new HeadlessBackend(), new RealClock(), settings);
        world.Log.AddSink(new ConsoleLogSink(Console.Out));
        // The player's --idle-timeout does the same for its world.
        if (options.TryGetValue("--idle-timeout", out var idle))
            WebRequest.DefaultIdleTimeout = double.Parse(idle, CultureInfo.InvariantCulture);

        var runner = new GameObject(world, "HttpUtility").AddComponent<HttpUtility>();
        runner.StartRoutine(Road(world, url, target, md5, Path.Combine(persistent, "matrix_go")));
        GameLoop.Run(world);
        return 0;
    }

    private static System.Collections.IEnumerator Road(World world, string url, string target, string md5, string go)
    {
        world.Log.Write(LogLevel.Info, "[matrix] ready resumable");
        while (!File.Exists(go))
            yield return null;
        world.Log.Write(LogLevel.Info, "[matrix] go resumable");
        yield return HttpUtility.DownloadAwait(url, target, md5, null);
        var hash = File.Exists(target) ? SystemExt.MD5Helper.ComputeFileHash(target) : "no file";
        world.Log.Write(hash == md5 ? LogLevel.Info : LogLevel.Error,
            hash == md5 ? "[matrix] done resumable: " + new FileInfo(target).Length + " bytes" : "[matrix] failed resumable: the file's MD5 is " + hash);
        world.App.RequestQuit();
    }
}
