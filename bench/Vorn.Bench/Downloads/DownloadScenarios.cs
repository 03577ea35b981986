/*
 * Times downloads and file logging end to end and prints one line per measurement. Run parses the
 * arguments, starts a local nginx and fills its folder with random files, then either hands over
 * to DownloaderProfile or times curl and the project's own download code through Median and prints
 * both through Report. Threaded and Verified pace themselves like a game's main thread, sleeping
 * to the next 1/60 s mark between steps. LogFrame comes last and needs no server. A failed
 * download or command throws, so a partial run yields no figures.
 */
using System.Diagnostics;
using System.Globalization;
using Core;
using SystemExt;
using Vorn.Engine;

namespace Vorn.Bench.Downloads;

/// <summary>
/// Downloads and logging measured against external commands, so not BenchmarkDotNet: each scenario
/// runs a few times and prints medians and the ratio to curl (higher is better for us).
/// dotnet run -c Release --project bench/Vorn.Bench -- downloads [profile] [runs]
/// </summary>
public static class DownloadScenarios
{
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        // The word is cut off once seen, so the run count is args[0] in both modes: "profile 5"
        // and "5" both give 5 runs, and no number gives 3.
        var profile = args.Length > 0 && args[0] == "profile";
        if (profile)
            args = args[1..];
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        using var nginx = new Nginx();
        var big = Path.Combine(nginx.Www, "big.bin");
        if (profile)
        {
            // 512L << 20 is 536,870,912 bytes. Threaded and DownloaderProfile.Length check against
            // the same size, so the three change together.
            WriteRandomFile(big, 512L << 20);
            DownloaderProfile.Run(nginx.UrlOf("big.bin"), runs);
            return 0;
        }
        var verified = Path.Combine(nginx.Www, "verified.bin");
        WriteRandomFile(big, 512L << 20);
        WriteRandomFile(verified, 256L << 20);
        var md5 = MD5Helper.ComputeFileHash(verified);
        var scratch = Directory.CreateTempSubdirectory("vorn-bench-dl-").FullName;
        try
        {
            // curl throws the body away, which matches Threaded: it only counts the bytes it
            // takes.
            var curl = Median(runs, () => Shell("curl -s -o /dev/null " + nginx.UrlOf("big.bin")));
            var ours = Median(runs, () => Threaded(nginx.UrlOf("big.bin")));
            Report("VornDownloadHttp 512 MiB, data taken every frame at 60 fps", 512, ours, curl, 0.5);

            var target = Path.Combine(scratch, "verified.bin");
            // The && runs md5sum only after curl succeeds and makes the exit code cover both, so
            // Shell throws if either fails. The hashing belongs in the time because DownloadAwait
            // is given an MD5 too.
            var curlMd5 = Median(runs, () => Shell("curl -s -o " + target + " " + nginx.UrlOf("verified.bin") + " && md5sum " + target + " >/dev/null"));
            var oursMd5 = Median(runs, () => Verified(nginx.UrlOf("verified.bin"), Path.Combine(scratch, "ours.bin"), md5));
            Report("HttpUtility.DownloadAwait 256 MiB (write + MD5)", 256, oursMd5, curlMd5, 0.8);

            LogFrame(Path.Combine(scratch, "persistent"));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        return 0;
    }

    /// <summary>The threaded downloader with the main thread taking data once per 60 fps frame.</summary>
    private static double Threaded(string url)
    {
        using var http = new VornDownloadHttp();
        var watch = Stopwatch.StartNew();
        http.Start(url, -1, "", 0);
        long received = 0;
        var nextFrame = 0.0;
        // isDone alone does not end the loop, since received bytes may still wait to be taken;
        // HasFill must be false as well. An error ends it at once.
        while (!http.isError && !(http.isDone && !http.HasFill()))
        {
            // data is read once per pass and its length added up, so the count relies on each read
            // handing over only bytes not taken before. Null counts as 0.
            received += http.data?.Length ?? 0;
            nextFrame += FrameSeconds;
            SleepUntil(watch, nextFrame);
        }
        received += http.data?.Length ?? 0;
        if (http.isError || received != 512L << 20)
            throw new InvalidOperationException("download failed: " + http.error + " after " + received + " bytes");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>DownloadAwait in a headless world paced at 60 fps: one chunk written per frame, then the MD5.</summary>
    private static double Verified(string url, string target, string md5)
    {
        // With the old copy gone, the File.Exists check below proves that this run produced the
        // file.
        File.Delete(target);
        using var host = new HeadlessHost();
        host.World.Log.RemoveSink(host.Log);
        new GameObject("HttpUtility").AddComponent<HttpUtility>();
        var watch = Stopwatch.StartNew();
        var routine = CoroutineRunner.Instance.Run(HttpUtility.DownloadAwait(url, target, md5, null));
        var nextFrame = 0.0;
        while (routine.IsRunning)
        {
            host.Step();
            nextFrame += FrameSeconds;
            SleepUntil(watch, nextFrame);
        }
        // The clock is read before the check, so the file lookup is not part of the result.
        var seconds = watch.Elapsed.TotalSeconds;
        if (!File.Exists(target))
            throw new InvalidOperationException("verified download failed");
        return seconds;
    }

    /// <summary>100,000 messages in one frame: logging time, the frame's write, memory and write calls.</summary>
    private static void LogFrame(string persistent)
    {
        using var host = new HeadlessHost(new AppSettings { PersistentDataPath = persistent });
        host.World.Log.RemoveSink(host.Log);
        var log = new GameObject("Log").AddComponent<Log2File>();
        host.Step();
        // Collecting first keeps garbage from the setup from being collected inside the timed
        // part.
        GC.Collect();
        // Holds the starting count until it is subtracted below. It covers this thread only, over
        // both the logging loop and the Write call.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 100_000; i++)
            EngineLog.Info("message number " + i + " from the benchmark frame");
        var logging = watch.Elapsed.TotalMilliseconds;
        var writesBefore = WriteCalls();
        watch.Restart();
        log.Write();
        var writing = watch.Elapsed.TotalMilliseconds;
        // The counter is for the whole process, so writes by other threads in between are
        // included. Without the counter the difference is null and prints as "n/a".
        var writes = WriteCalls() - writesBefore;
        var memory = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var size = new FileInfo(log.LogFilePath).Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Log2File 100,000 messages in one frame: logging {logging:0.0} ms, write {writing:0.0} ms, {size / 1e6:0.0} MB, allocated {memory / 1e6:0.0} MB, write calls {writes?.ToString(CultureInfo.InvariantCulture) ?? "n/a"}"));
        GameObject.Destroy(log.GameObject);
        host.Step();
    }

    /// <summary>Write system calls of this process so far (Linux), or null.</summary>
    private static long? WriteCalls()
    {
        const string io = "/proc/self/io";
        if (!File.Exists(io))
            return null;
        var line = File.ReadLines(io).FirstOrDefault(l => l.StartsWith("syscw:", StringComparison.Ordinal));
        return line is null ? null : long.Parse(line["syscw:".Length..].Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The ratio is curl's time over ours: 512 MiB in 0.5 s against curl's 0.25 s prints 1024 and
    /// 2048 MiB/s and ratio 0.50, which just meets a target of 0.5.
    /// </summary>
    private static void Report(string name, int mebibytes, double ours, double reference, double target)
    {
        var ratio = reference / ours;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: ours {ours:0.000} s ({mebibytes / ours:0} MiB/s), curl {reference:0.000} s ({mebibytes / reference:0} MiB/s), ratio {ratio:0.00} (target >= {target:0.0}) {(ratio >= target ? "ok" : "BELOW TARGET")}"));
    }

    /// <summary>
    /// Runs one after another and returns the middle of the sorted times: index 1 of 3, and for an
    /// even count the larger of the two middle ones (index 2 of 4). It needs at least one run, as
    /// an empty array has no element 0.
    /// </summary>
    private static double Median(int runs, Func<double> run)
    {
        var times = Enumerable.Range(0, runs).Select(_ => run()).Order().ToArray();
        return times[times.Length / 2];
    }

    /// <summary>
    /// Wall-clock time of the whole command, starting the shell included. A non-zero exit code
    /// throws, so a failed command is not mistaken for a fast one.
    /// </summary>
    internal static double Shell(string command)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", command }, UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("'" + command + "' failed with exit code " + process.ExitCode);
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// The deadline counts from the start of the watch, not from the last frame, so oversleeping
    /// does not add up. Frame 3 is due at 0.05 s; if its work ends at 0.06 s there is no sleep and
    /// the next wait is shorter.
    /// </summary>
    private static void SleepUntil(Stopwatch watch, double seconds)
    {
        var left = seconds - watch.Elapsed.TotalSeconds;
        if (left > 0)
            Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run. Data goes out in whole 1 MiB chunks, so a
    /// length between multiples is rounded up: 1.5 MiB writes 2 MiB.
    /// </summary>
    internal static void WriteRandomFile(string path, long length)
    {
        var chunk = new byte[1 << 20];
        var random = new Random(7);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        for (long written = 0; written < length; written += chunk.Length)
        {
            random.NextBytes(chunk);
            file.Write(chunk);
        }
    }
}
