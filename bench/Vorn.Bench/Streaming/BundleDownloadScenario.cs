/*
 * Compares two ways of fetching a large bundle from a loopback server with curl on the same URL,
 * and prints times, throughput and allocations. Run writes and serves the bundle in a temporary
 * folder, then hands each case to Measure as a delegate; Measure repeats it and reduces the
 * timings to a Result, which Print formats. The two request cases run through InWorld, each run in
 * a world of its own, and the curl cases through Shell. The download cases check what they
 * produced and throw on a mismatch, so a broken transfer ends the scenario instead of showing up
 * as a fast time.
 */
using System.Diagnostics;
using System.Globalization;
using Streaming;
using Vorn.Bench.Downloads;
using Vorn.ContentServing;
using Vorn.Engine;
using FileInfo = System.IO.FileInfo;

namespace Vorn.Bench.Streaming;

/// <summary>
/// A 256 MiB bundle from the in-process content server on loopback: the download task (MD5 check and
/// atomic write) and the remote bundle task, each in a headless world pumping frames, against curl of
/// the same URL. Medians of warm runs; ratio = curl time / our time (higher is better for us).
/// dotnet run -c Release --project bench/Vorn.Bench -- streaming-download [runs]
/// </summary>
public static class BundleDownloadScenario
{
    /// <summary>
    /// 256 × 2^20 = 268,435,456 bytes. WriteBundle must hit this exactly, because DownloadTask and
    /// Shell compare file lengths with it and Print derives MiB/s from it.
    /// </summary>
    private const long BundleLength = 256L << 20;
    private const int Parts = 4;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static int Run(string[] args)
    {
        // The count must be at least 1, since Median takes an element from the list of timings.
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var root = Directory.CreateTempSubdirectory("vorn-bench-bundle-").FullName;
        try
        {
            // The served folder holds just the bundle; downloads go to the scratch folder beside
            // it.
            var served = Directory.CreateDirectory(Path.Combine(root, "served")).FullName;
            var scratch = Directory.CreateDirectory(Path.Combine(root, "scratch")).FullName;
            var bundlePath = Path.Combine(served, "big.bundle");
            WriteBundle(bundlePath);
            // Inside this namespace a plain "Streaming" binds to Vorn.Bench.Streaming, hence the
            // global:: prefix.
            var md5 = global::Streaming.MD5.ComputeFileHash(bundlePath);
            // Disposed when the try block is left, so the server has stopped before the finally
            // block deletes the folder it serves.
            using var server = ContentServer.Start(served);
            var url = server.UrlOf("big.bundle");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bundle {new FileInfo(bundlePath).Length} bytes ({Parts} assets of random bytes) at {url}, median of {runs} warm runs"));

            Steps(File.ReadAllBytes(bundlePath), Path.Combine(scratch, "steps.bin"), runs);

            var savePath = Path.Combine(scratch, "Pack", "big.bundle");
            var task = Measure(runs, () => DownloadTask(url, savePath, md5, root));
            var remote = Measure(runs, () => RemoteBundle(url, root));

            if (!HasCommand("curl"))
            {
                Console.WriteLine("curl is not installed: the comparison with curl is skipped.");
                Print("HttpDownloadAsyncTask (fetch + MD5 + atomic write)", task, null);
                Print("RemoteBundleAsyncTask (fetch + index check + bundle)", remote, null);
                return 0;
            }
            var file = Path.Combine(scratch, "curl.bin");
            // The three commands add up to the download task's work: the transfer, then the hash,
            // then the flush to disk. With && a failing step gives a non-zero exit code, which
            // Shell turns into an exception.
            var curl = Measure(runs, () => Shell("curl -s -o " + file + " " + url, file));
            var curlMd5 = Measure(runs, () => Shell("curl -s -o " + file + " " + url + " && md5sum " + file + " >/dev/null", file));
            var curlMd5Sync = Measure(runs, () => Shell("curl -s -o " + file + " " + url + " && md5sum " + file + " >/dev/null && sync " + file, file));

            Print("curl -s -o FILE", curl, null);
            Print("curl -s -o FILE && md5sum FILE", curlMd5, null);
            Print("curl -s -o FILE && md5sum FILE && sync FILE", curlMd5Sync, null);
            Print("HttpDownloadAsyncTask (fetch + MD5 + atomic write)", task, [("curl", curl), ("curl+md5sum", curlMd5), ("curl+md5sum+sync", curlMd5Sync)]);
            Print("RemoteBundleAsyncTask (fetch + index check + bundle)", remote, [("curl", curl)]);
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Exactly <see cref="BundleLength"/> bytes: the parts' sizes are what is left after the header and index.</summary>
    private static void WriteBundle(string path)
    {
        var names = Enumerable.Range(0, Parts).Select(i => "big/part" + i + ".bytes").ToArray();
        // Writing the same names and kinds with empty contents yields the size of everything but
        // the payload. This relies on that size not changing with the length of the contents.
        var overhead = BundleWriter.Write(names.Select(n => new BundleInput(n, AssetKind.Text, []))).Length;
        var payload = BundleLength - overhead;
        var random = new Random(7);
        // ToList fixes the inputs once; a lazy sequence would draw new random bytes each time it
        // was enumerated.
        var inputs = names.Select((name, i) =>
        {
            // The first part takes the remainder of the division: a payload of 1003 would split
            // into 253, 250, 250 and 250.
            var length = payload / Parts + (i == 0 ? payload % Parts : 0);
            var bytes = new byte[length];
            random.NextBytes(bytes);
            return new BundleInput(name, AssetKind.Text, bytes);
        }).ToList();
        File.WriteAllBytes(path, BundleWriter.Write(inputs));
    }

    /// <summary>The download task's steps after the transfer, each on its own over the bundle's bytes in memory.</summary>
    private static void Steps(byte[] body, string path, int runs)
    {
        Console.WriteLine("the download task's steps on their own, on the bundle in memory:");
        // KeepAlive counts as a use of the copy, so the JIT cannot drop it as dead work.
        Print("  copy into a new array (as the body buffer hands out its data)", Measure(runs, () => Time(() => GC.KeepAlive(body.AsSpan().ToArray()))), null);
        Print("  MD5 of the body", Measure(runs, () => Time(() => global::Streaming.MD5.ComputeHash(body))), null);
        Print("  AtomicFile.WriteAllBytes (copy, write, flush to disk, rename)", Measure(runs, () => Time(() => AtomicFile.WriteAllBytes(path, body))), null);
        // Differs from the line above in handing the array straight to the stream, so the gap
        // between the two shows what the extra copy costs.
        Print("  AtomicFile.Write of the array itself (write, flush to disk, rename)", Measure(runs, () => Time(() => AtomicFile.Write(path, stream => stream.Write(body)))), null);
        File.Delete(path);
    }

    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Adapts cases that have no frames: the null keeps the list of frames empty, and Print then
    /// leaves the longest frame out.
    /// </summary>
    private static Result Measure(int runs, Func<double> run) => Measure(runs, () => (run(), (double?)null));

    /// <summary>One warm-up run, then the median of <paramref name="runs"/>, with the bytes allocated per run.</summary>
    private static Result Measure(int runs, Func<(double Seconds, double? LongestFrame)> run)
    {
        run();
        var times = new List<double>();
        var frames = new List<double>();
        var allocated = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // Clears the previous run's garbage, which can include arrays of the bundle's size, so
            // that this run is less likely to pay for collecting it.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Counts allocations of the whole process, so the in-process server's share is
            // included, as is the set-up a run does outside its own stopwatch.
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var (seconds, longest) = run();
            allocated.Add(GC.GetTotalAllocatedBytes(precise: true) - before);
            times.Add(seconds);
            if (longest is { } frame)
                frames.Add(frame);
        }
        return new Result(Median(times), times, Median(allocated), frames.Count > 0 ? Median(frames) : null);
    }

    private static (double, double?) DownloadTask(string url, string savePath, string md5, string root)
    {
        // With no file there at the start, the length check below can pass only on a file written
        // by this run.
        if (File.Exists(savePath))
            File.Delete(savePath);
        var entry = new ManifestData("big.bundle_Download", typeof(HttpDownloadAsyncTask), null,
            new HttpDownloadAsyncTask.Data { Url = url, SavePath = savePath, MD5 = md5 });
        var timing = InWorld(root, G => new HeldEntry(G, entry), () => { });
        if (new FileInfo(savePath).Length != BundleLength)
            throw new InvalidOperationException("the download task left " + new FileInfo(savePath).Length + " bytes at " + savePath);
        File.Delete(savePath);
        return timing;
    }

    private static (double, double?) RemoteBundle(string url, string root)
    {
        var entry = new ManifestData("big.bundle", typeof(RemoteBundleAsyncTask), null, new RemoteBundleAsyncTask.Data { AssetBundleUrl = url });
        // The check runs before the request is released, while it still holds its bundle. A count
        // of 0 means nothing was loaded, 2 that another bundle is loaded as well.
        return InWorld(root, G => G.RequestMgr.CreateLuaScriptsRequest(entry), () =>
        {
            if (AssetBundle.GetAllLoadedAssetBundles().Count != 1)
                throw new InvalidOperationException("the remote bundle task loaded no bundle");
        });
    }

    /// <summary>
    /// A fresh headless world with a streaming manager set; times the request from its start until it
    /// is done, frames pumped as fast as they run (the host sleeps a millisecond every 16 idle frames),
    /// and the longest frame meanwhile (work done on the main thread stalls a frame).
    /// </summary>
    private static (double, double?) InWorld(string root, Func<Global, Request> create, Action check)
    {
        using var host = new HeadlessHost(new AppSettings { StreamingAssetsPath = root, PersistentDataPath = Path.Combine(root, "scratch") });
        var G = new Global();
        var frames = new GameObject("FrameWatch").AddComponent<FrameWatch>();
        // One frame runs before the stopwatch starts, which keeps the new world's first frame out
        // of the request's time.
        host.Step();
        var request = create(G);
        var watch = Stopwatch.StartNew();
        request.Start();
        host.RunUntil(() => request.IsDone, Limit);
        var seconds = watch.Elapsed.TotalSeconds;
        // The wait ends on IsDone alone, so the log is searched for errors before the timing is
        // accepted. The time was read above and includes neither this nor the release.
        var errors = host.Log.Lines(LogLevel.Error).Concat(host.Log.Lines(LogLevel.Assertion)).ToList();
        if (errors.Count > 0)
            throw new InvalidOperationException("the request logged errors: " + string.Join(" | ", errors));
        check();
        request.Release();
        host.Step();
        return (seconds, frames.Longest);
    }

    /// <summary>
    /// The time includes starting the shell and the commands in it.
    /// </summary>
    private static double Shell(string command, string file)
    {
        File.Delete(file);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", command }, UseShellExecute = false })!;
        process.WaitForExit();
        var seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException("'" + command + "' failed with exit code " + process.ExitCode);
        // Without its fail option curl exits with 0 even on an HTTP error response, so the exit
        // code alone does not prove that the bundle arrived.
        if (new FileInfo(file).Length != BundleLength)
            throw new InvalidOperationException("'" + command + "' wrote " + new FileInfo(file).Length + " bytes");
        return seconds;
    }

    private static bool HasCommand(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, name)));

    private static void Print(string name, Result ours, (string Name, Result Reference)[]? references)
    {
        // The nested strings name the invariant culture themselves, because they are formatted
        // before the outer call sees them. A median of 0.25 s prints as 1024 MiB/s.
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{name}: {ours.Median:0.000} s ({BundleLength / 1048576.0 / ours.Median:0} MiB/s; runs {string.Join(" ", ours.Runs.Select(r => r.ToString("0.000", CultureInfo.InvariantCulture)))}; allocated {ours.Allocated / 1048576.0:0} MiB{(ours.LongestFrame is { } frame ? string.Create(CultureInfo.InvariantCulture, $"; longest frame {frame * 1000:0} ms") : "")})");
        // Reference time over our time: curl at 0.20 s against 0.25 s gives 0.80, and above 1 we
        // are faster.
        foreach (var (reference, result) in references ?? [])
            line += string.Create(CultureInfo.InvariantCulture, $", ratio to {reference} {result.Median / ours.Median:0.00}");
        Console.WriteLine(line);
    }

    /// <summary>
    /// With an even count this is the upper of the two middle values, not their mean: of 4 sorted
    /// values it takes the third. An empty list throws, so Measure checks the frames first. Order
    /// sorts a copy, which leaves the runs in the order they were made.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Times are in seconds and Allocated is in bytes; Print converts them.
    /// </summary>
    private sealed record Result(double Median, List<double> Runs, double Allocated, double? LongestFrame);

    /// <summary>The longest wall-clock time between two updates.</summary>
    private sealed class FrameWatch : Behaviour
    {
        private readonly Stopwatch _watch = new();

        public double Longest { get; private set; }

        /// <summary>
        /// The first update only starts the watch. A gap is recorded when the next update arrives,
        /// so time after the last update is not counted.
        /// </summary>
        protected override void Update()
        {
            if (_watch.IsRunning)
                Longest = Math.Max(Longest, _watch.Elapsed.TotalSeconds);
            _watch.Restart();
        }
    }
}
