/*
 * Breaks the cost of a threaded download into parts by timing simpler work beside it. Run first
 * times BareLoop for each chosen set of steps over one shared HttpClient, then plain array copies,
 * then the real downloader once per run without a median. Rates are printed in MiB/s, so the gap
 * between two lines shows the price of a step. The URL has to serve Length bytes: BareLoop throws
 * if the stream ends early, and Threaded if its total differs.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vorn.Bench.Downloads;

/// <summary>
/// Where the threaded downloader's time goes: the downloader itself at 60 fps (time spent in the
/// main thread's take, GC counts, bytes allocated per MiB), and bare read loops from nginx that add
/// the worker's steps one at a time (per-read time-out, copy into a shared buffer, the 1 ms pause).
/// dotnet run -c Release --project bench/Vorn.Bench -- downloads profile [runs]
/// </summary>
internal static class DownloaderProfile
{
    private const double FrameSeconds = 1.0 / 60.0;
    private const int ReadSize = 1 << 20;
    /// <summary>
    /// Equals the size of the file DownloadScenarios writes. The literal 512 in the printed texts
    /// and rates stands for the same size in MiB.
    /// </summary>
    private const long Length = 512L << 20;

    /// <summary>
    /// Each step has its own bit, so steps combine with | and are tested with &amp;; all three
    /// together are 7.
    /// </summary>
    [Flags]
    private enum Steps
    {
        None = 0,
        Timeout = 1,
        Copy = 2,
        Pause = 4,
    }

    public static void Run(string url, int runs)
    {
        Console.WriteLine("Bare read loops, 512 MiB from nginx, 1 MiB reads into a reused buffer (median of " + runs + "):");
        // The client's own time-out is off, so the only one measured is the one Steps.Timeout
        // adds. Sharing the client lets later loops reuse an open connection.
        using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false, AutomaticDecompression = System.Net.DecompressionMethods.None })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        foreach (var steps in new[] { Steps.None, Steps.Timeout, Steps.Copy, Steps.Pause, Steps.Timeout | Steps.Copy | Steps.Pause })
        {
            // Each run overwrites reads, so the printed count is the last run's, while the seconds
            // are the median. 8192 reads would print as 64 KiB a read.
            var reads = 0L;
            var seconds = Median(runs, () => BareLoop(client, url, steps, out reads));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {Describe(steps),-36} {seconds:0.000} s ({512 / seconds:0} MiB/s), {reads} reads, {Length / (double)reads / 1024:0} KiB a read"));
        }

        FreshArrayCopies();
        Console.WriteLine("VornDownloadHttp, 512 MiB taken every 60 fps frame:");
        for (var i = 0; i < runs; i++)
            Threaded(url);
    }

    /// <summary>
    /// Flags print as a comma-separated list, so Timeout | Copy becomes "Timeout, Copy" and then
    /// "read + timeout + copy".
    /// </summary>
    private static string Describe(Steps steps) => steps == Steps.None ? "read only" : "read + " + steps.ToString().Replace(", ", " + ", StringComparison.Ordinal).ToLowerInvariant();

    private static double BareLoop(HttpClient client, string url, Steps steps, out long reads)
    {
        var watch = Stopwatch.StartNew();
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Returns once the headers are in, so the loop below pulls the body from the connection
        // instead of from a buffer filled beforehand. The watch already runs, so the request
        // itself is timed too.
        using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        using var stream = response.Content.ReadAsStream();
        using var timeout = new CancellationTokenSource();
        var buffer = new byte[ReadSize];
        var shared = new byte[ReadSize];
        var sharedFill = 0;
        var gate = new Lock();
        var lastPause = Stopwatch.GetTimestamp();
        long received = 0;
        reads = 0;
        while (received < Length)
        {
            int read;
            if ((steps & Steps.Timeout) != 0)
            {
                // Calling CancelAfter again restarts the timer, so one source gives each read its
                // own 8 s instead of 8 s for the whole download. Stream.Read takes no token, hence
                // the blocking wait on ReadAsync.
                timeout.CancelAfter(8000);
                read = stream.ReadAsync(buffer, timeout.Token).AsTask().GetAwaiter().GetResult();
            }
            else
            {
                read = stream.Read(buffer);
            }
            if (read == 0)
                throw new InvalidOperationException("nginx closed early");
            if ((steps & Steps.Copy) != 0)
            {
                // The gate is local and no other thread takes it, so this step costs an
                // uncontended lock plus the copy.
                lock (gate)
                {
                    // A consumer taking every frame keeps the shared buffer small; emulate it with a wrap.
                    if (sharedFill + read > shared.Length)
                        sharedFill = 0;
                    // This fits after a wrap, because one read is at most ReadSize, the size of
                    // the shared buffer. With 700 KiB filled, a read of 400 KiB would pass 1024
                    // KiB and so starts again at 0.
                    buffer.AsSpan(0, read).CopyTo(shared.AsSpan(sharedFill));
                    sharedFill += read;
                }
            }
            received += read;
            reads++;
            // Pauses at most once per 16 ms rather than after each read. The stamp is renewed
            // after the sleep, so the interval counts from the end of the last pause.
            if ((steps & Steps.Pause) != 0 && Stopwatch.GetElapsedTime(lastPause).TotalSeconds > 0.016)
            {
                Thread.Sleep(1);
                lastPause = Stopwatch.GetTimestamp();
            }
        }
        return watch.Elapsed.TotalSeconds;
    }

    private static void Threaded(string url)
    {
        GC.Collect();
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        // Unlike a per-thread count this covers all threads, so what the downloader's worker
        // allocates is included. The baselines are taken before the downloader is created, so its
        // own set-up counts as well.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var pauses = GC.GetTotalPauseDuration();
        using var http = new VornDownloadHttp();
        var watch = Stopwatch.StartNew();
        http.Start(url, -1, "", 0);
        long received = 0;
        var taking = TimeSpan.Zero;
        var longestTake = TimeSpan.Zero;
        var frames = 0;
        var nextFrame = 0.0;
        while (true)
        {
            // Decided before the take, so the pass that sees the end still takes once more before
            // it breaks, and bytes left at that moment are counted.
            var finished = http.isError || (http.isDone && !http.HasFill());
            var before = Stopwatch.GetTimestamp();
            var chunk = http.data;
            // Only the property read lies between the two stamps; the counting and the frame's
            // sleep stay out of the take time.
            var took = Stopwatch.GetElapsedTime(before);
            taking += took;
            longestTake = took > longestTake ? took : longestTake;
            received += chunk?.Length ?? 0;
            frames++;
            if (finished)
                break;
            nextFrame += FrameSeconds;
            var left = nextFrame - watch.Elapsed.TotalSeconds;
            if (left > 0)
                Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        var seconds = watch.Elapsed.TotalSeconds;
        if (http.isError || received != Length)
            throw new InvalidOperationException("download failed: " + http.error + " after " + received + " bytes");
        // Bytes allocated per MiB downloaded; 1 GiB in all would be 2 MiB each and print as 2048
        // KiB per MiB.
        var perMiB = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / 512.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {seconds:0.000} s ({512 / seconds:0} MiB/s), {frames} frames, take {taking.TotalMilliseconds:0.0} ms in all (longest {longestTake.TotalMilliseconds:0.00} ms), " +
            $"allocated {perMiB / 1024:0} KiB per MiB, GC gen0/1/2 {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}, GC pauses {(GC.GetTotalPauseDuration() - pauses).TotalMilliseconds:0.0} ms"));
    }

    /// <summary>What a take costs at the least: a frame's worth (48 MiB) copied into a new array, ten times.</summary>
    private static void FreshArrayCopies()
    {
        // 48 MiB a frame at 60 fps corresponds to 2,880 MiB/s.
        var source = new byte[48 << 20];
        Random.Shared.NextBytes(source);
        var watch = Stopwatch.StartNew();
        long sum = 0;
        for (var i = 0; i < 10; i++)
        {
            // The array is not zeroed first, so the time is that of getting the memory and copying
            // into it.
            var taken = GC.AllocateUninitializedArray<byte>(source.Length);
            source.CopyTo(taken, 0);
            // One byte of each copy reaches the printed line through sum, which keeps the copies
            // in use.
            sum += taken[i];
        }
        var fresh = watch.Elapsed.TotalSeconds;
        var reused = new byte[source.Length];
        // The reused array is allocated before the restart, so only copying is timed. Ten copies
        // of 48 MiB make the 480 in both rates.
        watch.Restart();
        for (var i = 0; i < 10; i++)
            source.CopyTo(reused, 0);
        var warm = watch.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"48 MiB copies: into new arrays {480 / fresh:0} MiB/s, into one reused array {480 / warm:0} MiB/s ({sum % 2})"));
    }

    /// <summary>
    /// The middle of the sorted times, so one slow run out of three does not move the result.
    /// </summary>
    private static double Median(int runs, Func<double> run)
    {
        var times = Enumerable.Range(0, runs).Select(_ => run()).Order().ToArray();
        return times[times.Length / 2];
    }
}
