using Streaming;
using Vorn.Engine;
using Xunit;
using StreamingMD5 = Streaming.MD5;

namespace Vorn.Host.Tests.Tasks;

public sealed class DownloadTaskTests
{
    private const string Name = "files/b.bundle";

    private sealed class Download(TaskWorld w, string md5)
    {
        public string SavePath { get; } = Path.Combine(w.Persistent, "Pack", "b.bundle");

        public ManifestData Entry { get; } = TaskWorld.Download("b.bundle_Download", w.Server!.UrlOf(Name), Path.Combine(w.Persistent, "Pack", "b.bundle"), md5);

        public string DebugName => "HttpDownloadRequest(" + Entry.AsyncTaskData + ")";
    }

    private static byte[] Serve(TaskWorld w)
    {
        var body = TaskWorld.BundleBytes(("a.txt", "downloaded"));
        Directory.CreateDirectory(Path.Combine(w.Served, "files"));
        File.WriteAllBytes(Path.Combine(w.Served, Name), body);
        return body;
    }

    /// <summary>Records, at every failure line, whether anything was at the save path.</summary>
    private static List<bool> WatchSavePathAtFailures(TaskWorld w, string savePath)
    {
        var seen = new List<bool>();
        w.Host.World.Log.MessageLogged += m =>
        {
            if (m.Text.Contains("Download Failed!", StringComparison.Ordinal))
                seen.Add(File.Exists(savePath) || Directory.Exists(Path.GetDirectoryName(savePath)) && Directory.EnumerateFiles(Path.GetDirectoryName(savePath)!).Any());
        };
        return seen;
    }

    [Fact]
    public void AFileAlreadyAtTheSavePathCompletesInsideStartAndSendsNothing()
    {
        using var w = new TaskWorld(startServer: true);
        var download = new Download(w, "00000000000000000000000000000000");
        Directory.CreateDirectory(Path.GetDirectoryName(download.SavePath)!);
        File.WriteAllText(download.SavePath, "already here");
        var request = new TestRequest(w.G, download.Entry);

        request.Start();

        Assert.True(request.Tasks[0].IsDone);
        w.Host.Step(5);
        Assert.Empty(w.Server!.Requests);
        Assert.Equal("already here", File.ReadAllText(download.SavePath));
        request.Release();
    }

    [Fact]
    public void TwoFailuresThenSuccessLogTheRetriesAndWriteTheVerifiedFileOnce()
    {
        using var w = new TaskWorld(startServer: true);
        var body = Serve(w);
        var download = new Download(w, StreamingMD5.ComputeHash(body));
        w.Server!.Faults.Fail("/" + Name, 500, times: 2);
        var atFailures = WatchSavePathAtFailures(w, download.SavePath);
        var request = new TestRequest(w.G, download.Entry);

        request.Start();
        w.RunUntil(() => request.IsDone);

        Assert.Equal(
            [
                "[Streaming] " + download.DebugName + " Download Failed! Error:HTTP/1.1 500 Internal Server Error",
                "[Streaming] " + download.DebugName + " Download Failed! Error:HTTP/1.1 500 Internal Server Error",
            ],
            w.Lines(LogLevel.Error));
        Assert.Equal(
            [
                "[Streaming] " + download.DebugName + " Retry Download! CurrentCount: 1",
                "[Streaming] " + download.DebugName + " Retry Download! CurrentCount: 2",
                "[Streaming] " + download.DebugName + " Download Succeed!",
            ],
            w.Lines(LogLevel.Info));
        Assert.Equal([false, false], atFailures);
        Assert.Equal(body, File.ReadAllBytes(download.SavePath));
        Assert.Equal(["b.bundle"], Directory.EnumerateFiles(Path.GetDirectoryName(download.SavePath)!).Select(Path.GetFileName));
        Assert.Equal(1f, request.Tasks[0].Progress);
        request.Release();
    }

    [Fact]
    public void ALowerCaseRecordMD5NeverMatchesAndNothingIsWritten()
    {
        using var w = new TaskWorld(startServer: true);
        var body = Serve(w);
        var upper = StreamingMD5.ComputeHash(body);
        var download = new Download(w, upper.ToLowerInvariant());
        var request = new TestRequest(w.G, download.Entry);

        request.Start();
        w.RunUntil(() => w.Lines(LogLevel.Error).Count >= 2);
        var task = request.Tasks[0];
        request.Release();
        w.RunUntil(() => !task.IsValid);

        Assert.All(w.Lines(LogLevel.Error), line => Assert.Equal("[Streaming] " + download.DebugName + " Download Failed! MD5 Not Match! DownloadMD5:" + upper, line));
        Assert.False(File.Exists(download.SavePath));
        Assert.False(task.IsDone);
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Theory]
    [InlineData("corrupt", "MD5 Not Match! DownloadMD5:")]
    [InlineData("truncate", "Download Failed! Error:")]
    [InlineData("drop", "Download Failed! Error:")]
    [InlineData("missing", "Download Failed! Error:HTTP/1.1 404")]
    public void ABadAnswerIsRetriedAndNothingReachesTheSavePathBeforeTheCheckPasses(string fault, string expected)
    {
        using var w = new TaskWorld(startServer: true);
        var body = Serve(w);
        var download = new Download(w, StreamingMD5.ComputeHash(body));
        var faults = w.Server!.Faults;
        _ = fault switch
        {
            "corrupt" => faults.Corrupt("/" + Name, offset: 10),
            "truncate" => faults.Truncate("/" + Name, missingBytes: 5),
            "drop" => faults.Drop("/" + Name, afterBytes: 8),
            _ => faults.Fail("/" + Name, 404),
        };
        var atFailures = WatchSavePathAtFailures(w, download.SavePath);
        var request = new TestRequest(w.G, download.Entry);

        request.Start();
        w.RunUntil(() => request.IsDone);

        var failure = Assert.Single(w.Lines(LogLevel.Error));
        Assert.Contains(expected, failure, StringComparison.Ordinal);
        Assert.Equal([false], atFailures);
        Assert.Equal(body, File.ReadAllBytes(download.SavePath));
        Assert.Contains("[Streaming] " + download.DebugName + " Retry Download! CurrentCount: 1", w.Lines(LogLevel.Info));
        request.Release();
    }

    [Fact]
    public void HeadersAreSentWithEveryAttempt()
    {
        using var w = new TaskWorld(startServer: true);
        var body = Serve(w);
        var download = new Download(w, StreamingMD5.ComputeHash(body));
        ((HttpDownloadAsyncTask.Data)download.Entry.AsyncTaskData!).Headers = new() { ["Range"] = "bytes=0-" };
        w.Server!.Faults.Fail("/" + Name, 500, times: 1);
        var request = new TestRequest(w.G, download.Entry);

        request.Start();
        w.RunUntil(() => request.IsDone && w.Server.Requests.Count == 2);

        Assert.All(w.Server.Requests, r => Assert.Equal("bytes=0-", r.Range));
        request.Release();
    }

    [Fact]
    public void ABundleOnTheServerIsDownloadedThenLoadedFromItsSavePath()
    {
        using var w = new TaskWorld(startServer: true);
        var body = Serve(w);
        var download = new Download(w, StreamingMD5.ComputeHash(body));
        var bundle = TaskWorld.LocalBundle("b.bundle", download.SavePath);
        bundle.Dependencies = [download.Entry];
        var request = w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("a.txt", bundle));

        request.Start();
        w.RunUntil(() => request.IsDone);

        Assert.Equal("downloaded", ((TextAsset)request.GetAsset()!).Text);
        request.Release();
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void RetryPausesDoubleUpToTheCap()
    {
        var pacing = new RetryPacing();
        var setting = new Setting { RetryDelayBase = 0.5, RetryDelayMax = 10 };

        var delays = Enumerable.Range(0, 7).Select(_ => pacing.NextDelay(setting).TotalSeconds).ToArray();
        pacing.Reset();

        Assert.Equal([0.5, 1, 2, 4, 8, 10, 10], delays);
        Assert.Equal(0.5, pacing.NextDelay(setting).TotalSeconds);
    }
}
