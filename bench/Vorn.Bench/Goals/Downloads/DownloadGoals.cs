using System.Diagnostics;
using Core;
using Streaming;
using Vorn.Bench.Downloads;
using Vorn.Engine;

namespace Vorn.Bench.Goals.Downloads;

/// <summary>
/// The longest frame of a headless world paced at 60 fps while <see cref="HttpUtility.DownloadAwait"/>
/// fetches and checks 256 MiB from nginx (A), against the longest frame of the same world and loop for
/// as many frames without the download (B). Frame = the time from one frame's start to the next's.
/// </summary>
internal sealed class DownloadAwaitFrameGoal : RatioGoal
{
    private const double FrameSeconds = 1.0 / 60.0;
    private ServedFile _file = null!;
    private int _frames = 60;

    public override string Name => "longest frame while DownloadAwait fetches 256 MiB / without the download";

    public override GoalLimit Limit => GoalLimit.AtMost(2);

    public override int Rounds => 7;

    public override void Setup() => _file = new ServedFile("await.bin", 256L << 20);

    protected override double MeasureA()
    {
        var target = Path.Combine(_file.Scratch, "await.bin");
        using var host = QuietHost();
        new GameObject("HttpUtility").AddComponent<HttpUtility>();
        var routine = CoroutineRunner.Instance.Run(HttpUtility.DownloadAwait(_file.Url, target, _file.Md5, null));
        var (longest, frames) = Paced(host, () => routine.IsRunning, int.MaxValue);
        _file.CheckAndDelete(target);
        _frames = frames;
        return longest;
    }

    protected override double MeasureB()
    {
        using var host = QuietHost();
        new GameObject("HttpUtility").AddComponent<HttpUtility>();
        return Paced(host, () => true, _frames).Longest;
    }

    protected override void Cleanup() => _file?.Dispose();

    private static HeadlessHost QuietHost()
    {
        var host = new HeadlessHost();
        host.World.Log.RemoveSink(host.Log);
        return host;
    }

    /// <summary>Frames at 60 fps while <paramref name="running"/> holds (at most <paramref name="most"/>): the longest in ms, and the count.</summary>
    private static (double Longest, int Frames) Paced(HeadlessHost host, Func<bool> running, int most)
    {
        var watch = Stopwatch.StartNew();
        var longest = 0.0;
        var frames = 0;
        var last = 0.0;
        while (running() && frames < most)
        {
            var start = watch.Elapsed.TotalSeconds;
            if (frames > 0)
                longest = Math.Max(longest, start - last);
            last = start;
            host.Step();
            frames++;
            var left = (frames * FrameSeconds) - watch.Elapsed.TotalSeconds;
            if (left > 0)
                Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        return (longest * 1000, frames);
    }
}

/// <summary>
/// A verified download of 256 MiB from nginx: `curl -o FILE && md5sum FILE` (A) against the download
/// task (write + MD5 + rename) held by a request in a headless world pumping frames (B); the figure
/// is our speed relative to the pair.
/// </summary>
internal sealed class VerifiedDownloadGoal : RatioGoal
{
    private ServedFile _file = null!;

    public override string Name => "verified download of 256 MiB through the download task / curl && md5sum";

    public override GoalLimit Limit => GoalLimit.AtLeast(1.3);

    public override void Setup() => _file = new ServedFile("verified.bin", 256L << 20);

    protected override double MeasureA()
    {
        var target = Path.Combine(_file.Scratch, "curl.bin");
        var seconds = DownloadScenarios.Shell("curl -s -o " + target + " " + _file.Url + " && md5sum " + target + " >/dev/null");
        _file.CheckAndDelete(target);
        return seconds;
    }

    protected override double MeasureB()
    {
        var savePath = Path.Combine(_file.Scratch, "Pack", "verified.bin");
        using var host = new HeadlessHost(new AppSettings { PersistentDataPath = _file.Scratch });
        host.World.Log.RemoveSink(host.Log);
        var G = new Global();
        host.Step();
        var request = new HeldEntry(G, new ManifestData("verified.bin_Download", typeof(HttpDownloadAsyncTask), null,
            new HttpDownloadAsyncTask.Data { Url = _file.Url, SavePath = savePath, MD5 = _file.Md5, Size = _file.Length }));
        var watch = Stopwatch.StartNew();
        request.Start();
        host.RunUntil(() => request.IsDone, TimeSpan.FromMinutes(2));
        var seconds = watch.Elapsed.TotalSeconds;
        request.Release();
        _file.CheckAndDelete(savePath);
        return seconds;
    }

    protected override void Cleanup() => _file?.Dispose();
}
