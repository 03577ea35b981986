/*
 * Checks how download tasks fetch a file over HTTP, retry after failures, compare its MD5 and only
 * then put it at the save path. Most tests put a body on a test server, make the first answers
 * bad, start a request and step the world until it is done, then compare log lines and files on
 * disk. Faults and the watcher on failure lines must be in place before Start. RetryPacing, which
 * sets the pauses and thins out the log, is also tested alone with given times and seeds.
 */
using Streaming;
using Vorn.Engine;
using Vorn.Tests.Net;
using Xunit;
using StreamingMD5 = Streaming.MD5;

namespace Vorn.Host.Tests.Tasks;

public sealed class DownloadTaskTests
{
    /// <summary>
    /// Serves both as the file's path below the served folder and as its URL path; fault rules need
    /// it with a slash in front.
    /// </summary>
    private const string Name = "files/b.bundle";

    /// <summary>
    /// Bundles the manifest entry with the values the tests expect from it. It needs a world
    /// created with startServer: true, because the entry's URL comes from that server.
    /// </summary>
    private sealed class Download(TaskWorld w, string md5)
    {
        public string SavePath { get; } = Path.Combine(w.Persistent, "Pack", "b.bundle");

        /// <summary>
        /// The path is built a second time because a property initializer cannot read another
        /// instance property. It must stay equal to SavePath, or the tests would look for the file
        /// in the wrong place.
        /// </summary>
        public ManifestData Entry { get; } = TaskWorld.Download("b.bundle_Download", w.Server!.UrlOf(Name), Path.Combine(w.Persistent, "Pack", "b.bundle"), md5);

        /// <summary>
        /// Rebuilt on each read from the task data's text form, to match the prefix that the
        /// download task puts on its log lines.
        /// </summary>
        public string DebugName => "HttpDownloadRequest(" + Entry.AsyncTaskData + ")";
    }

    /// <summary>
    /// Returns the exact bytes written, so that the caller can compute the expected MD5 from them
    /// and compare the saved file later.
    /// </summary>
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
        // The caller gets this same list and it fills as lines are logged, so it should be read
        // only after the request is done. It gains one entry per logged failure, so failures
        // folded out of the log leave no entry.
        var seen = new List<bool>();
        w.Host.World.Log.MessageLogged += m =>
        {
            // "&&" binds tighter than "||": the entry is true if the file exists, or if its folder
            // exists and holds any file at all, such as a partial download under another name. The
            // folder check comes first because listing a missing folder throws.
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

        // Checked before any frame is stepped, so the task must have finished within Start itself.
        // The five steps that follow give a stray request time to show up.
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
        // With an interval of zero no failure is folded away, so the log can be compared line by
        // line.
        w.Setting.RetryLogInterval = 0;
        var body = Serve(w);
        var download = new Download(w, StreamingMD5.ComputeHash(body));
        // Attempts one and two get a 500 and the third gets the file, which gives two error lines
        // and retry counts 1 and 2.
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
        // The folder holds nothing but the final file, so no temporary file is left beside it.
        Assert.Equal(["b.bundle"], Directory.EnumerateFiles(Path.GetDirectoryName(download.SavePath)!).Select(Path.GetFileName));
        Assert.Equal(1f, request.Tasks[0].Progress);
        request.Release();
    }

    /// <summary>
    /// The comparison is case-sensitive and the computed hash is in upper case, so a lower-case
    /// record fails even though the content is right. The task then goes on retrying, which is why
    /// the test waits for two failures and releases the request instead of waiting for IsDone.
    /// </summary>
    [Fact]
    public void ALowerCaseRecordMD5NeverMatchesAndNothingIsWritten()
    {
        using var w = new TaskWorld(startServer: true);
        w.Setting.RetryLogInterval = 0;
        var body = Serve(w);
        var upper = StreamingMD5.ComputeHash(body);
        var download = new Download(w, upper.ToLowerInvariant());
        var request = new TestRequest(w.G, download.Entry);

        request.Start();
        w.RunUntil(() => w.Lines(LogLevel.Error).Count >= 2);
        var task = request.Tasks[0];
        request.Release();
        w.RunUntil(() => !task.IsValid);

        // The line reports the hash computed from the received bytes, not the one in the record.
        // More than two lines may have arrived by now, so each is checked without fixing their
        // number.
        Assert.All(w.Lines(LogLevel.Error), line => Assert.Equal("[Streaming] " + download.DebugName + " Download Failed! MD5 Not Match! DownloadMD5:" + upper, line));
        Assert.False(File.Exists(download.SavePath));
        Assert.False(task.IsDone);
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    /// <summary>
    /// The corrupted answer arrives complete, so only the MD5 check catches it; the other three
    /// already fail as transfers. In each case the first attempt is spoiled and the second
    /// succeeds, which is why a single error line and retry count 1 are expected.
    /// </summary>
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
        // A switch expression has to produce a value, and the discard drops it; only the fault set
        // up by the chosen arm matters.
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
        // One failure forces a second attempt, so the test can see that the headers are set again
        // and not just on the first request.
        w.Server!.Faults.Fail("/" + Name, 500, times: 1);
        var request = new TestRequest(w.G, download.Entry);

        request.Start();
        // Being done is not enough: the server may list the second request a little later, and the
        // check below would then cover only the first.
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
        // The dependency sets the order. Nothing exists at the save path at first, so the local
        // bundle can load only after the download has put its file there.
        bundle.Dependencies = [download.Entry];
        var request = w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("a.txt", bundle));

        request.Start();
        w.RunUntil(() => request.IsDone);

        Assert.Equal("downloaded", ((TextAsset)request.GetAsset()!).Text);
        request.Release();
        // Releasing the asset request also frees the bundle task and the download task behind it.
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void RetryPausesDoubleUpToTheCap()
    {
        var pacing = new RetryPacing();
        // Each pause is the base doubled once per earlier call, cut at the maximum: 0.5, 1, 2, 4,
        // 8, then 16 becomes 10. Zero jitter makes the values exact.
        var setting = new Setting { RetryDelayBase = 0.5, RetryDelayMax = 10, RetryJitter = 0 };

        // ToArray makes all seven calls happen here. Left lazy, they would run after Reset and mix
        // with the check that the pause starts again at 0.5.
        var delays = Enumerable.Range(0, 7).Select(_ => pacing.NextDelay(setting).TotalSeconds).ToArray();
        pacing.Reset();

        Assert.Equal([0.5, 1, 2, 4, 8, 10, 10], delays);
        Assert.Equal(0.5, pacing.NextDelay(setting).TotalSeconds);
    }

    [Fact]
    public void JitterTakesARandomShareOffEachPauseButNeverMore()
    {
        var setting = new Setting { RetryDelayBase = 0.5, RetryDelayMax = 10, RetryJitter = 0.5 };
        // These are the pauses without jitter. A jitter of 0.5 may take away up to half of each,
        // so a nominal 4 s ends up between 2 and 4 s and the cap of 10 s still holds.
        double[] nominal = [0.5, 1, 2, 4, 8, 10, 10, 10];
        var runs = Enumerable.Range(0, 50).Select(seed =>
        {
            // Fixed seeds make the runs repeatable, so the check for fifty different first pauses
            // cannot fail by chance.
            var pacing = new RetryPacing(new Random(seed));
            return nominal.Select(_ => pacing.NextDelay(setting).TotalSeconds).ToArray();
        }).ToArray();

        Assert.All(runs, delays => Assert.All(delays.Zip(nominal), d => Assert.InRange(d.First, d.Second * 0.5, d.Second)));
        // Clients that failed together spread out: fifty runs give fifty different first pauses.
        Assert.Equal(runs.Length, runs.Select(d => d[0]).Distinct().Count());
    }

    /// <summary>
    /// The interval runs from the last logged line, not from the last failure. In the first row,
    /// 7.5 comes only 4 s after 3.5 but 7.5 s after the line at 0, so it is logged and reports the
    /// 3 skipped ones. At 15.5 nothing was skipped, so the plain text returns.
    /// </summary>
    public static TheoryData<double[], string[]> FoldedFailures => new()
    {
        // Failure times (seconds) → what is logged for each ("" for nothing), with a 5 s interval.
        { [0, 0.5, 1.5, 3.5, 7.5, 15.5], ["x", "", "", "", "x (3 more failures since the last line, 5 in a row)", "x"] },
        { [0, 6, 6.1, 12], ["x", "x", "", "x (1 more failures since the last line, 4 in a row)"] },
    };

    [Theory]
    [MemberData(nameof(FoldedFailures))]
    public void FailuresAfterTheFirstAreFoldedIntoOneLinePerInterval(double[] times, string[] logged)
    {
        var pacing = new RetryPacing();
        var setting = new Setting { RetryLogInterval = 5 };

        // Failed returns null when nothing should be logged; it is turned into an empty string to
        // match the table.
        var lines = times.Select(t => pacing.Failed("x", setting, t) ?? "").ToArray();

        Assert.Equal(logged, lines);
        // The count includes the failures that were not logged.
        Assert.Equal(times.Length, pacing.Failures);
        pacing.Reset();
        // After Reset the next failure counts as a first one, so it is logged at once, though only
        // 0.1 s have passed, and without a count.
        Assert.Equal("x", pacing.Failed("x", setting, times[^1] + 0.1));
    }

    [Fact]
    public void ARunOfFailuresLogsItsFirstOnlyWithinTheInterval()
    {
        using var w = new TaskWorld(startServer: true);
        // The interval is far longer than the test can run, so after the first failure the other
        // four are folded away.
        w.Setting.RetryLogInterval = 1e9;
        var body = Serve(w);
        var download = new Download(w, StreamingMD5.ComputeHash(body));
        w.Server!.Faults.Fail("/" + Name, 503, times: 5);
        var request = new TestRequest(w.G, download.Entry);

        request.Start();
        w.RunUntil(() => request.IsDone);

        Assert.Equal("[Streaming] " + download.DebugName + " Download Failed! Error:HTTP/1.1 503 Service Unavailable", Assert.Single(w.Lines(LogLevel.Error)));
        // Retry lines are thinned out together with the failures: only count 1 appears, although
        // five retries take place. The success line is still logged.
        Assert.Equal(
            ["[Streaming] " + download.DebugName + " Retry Download! CurrentCount: 1", "[Streaming] " + download.DebugName + " Download Succeed!"],
            w.Lines(LogLevel.Info));
        Assert.Equal(body, File.ReadAllBytes(download.SavePath));
        request.Release();
    }

    /// <summary>
    /// The expected texts tell apart which check ended the attempt. The huge error body must fail
    /// by its status, not as a stall, so the task may not wait for the rest of that body. The last
    /// two differ in whether the announced size or the answer itself exceeds the limit.
    /// </summary>
    public static TheoryData<string, string> StalledAndOversizedAnswers => new()
    {
        { "stall", "Download Failed! Error:Request stalled: no data for " + RawHttpServer.PatientIdleTimeout + " s" },
        { "huge error body", "Download Failed! Error:HTTP/1.1 500 Error" },
        { "larger than announced size", "Download Failed! Error:The answer announces 200000 bytes, more than the " },
        { "larger than it said", "Download Failed! Error:The answer is larger than the " },
    };

    [Theory]
    [MemberData(nameof(StalledAndOversizedAnswers))]
    public void AStalledOrOversizedAnswerFailsTheAttemptAndTheNextOneSucceeds(string fault, string expected)
    {
        using var w = new TaskWorld();
        // The second attempt must get through before a time-out ends it; a stall waits it out.
        w.Setting.IdleTimeout = RawHttpServer.PatientIdleTimeout;
        var body = TaskWorld.BundleBytes(("a.txt", "downloaded"));
        // The oversized answer begins with the real bundle, so cutting it off at body.Length would
        // even pass the MD5 check. The test demands that the attempt fail instead.
        var oversized = new byte[200_000];
        body.CopyTo(oversized, 0);
        // The reply is chosen by request number, counted from 0: the first request gets the fault
        // and later ones the good body.
        using var server = RawHttpServer.Start(n => n > 0 ? RawReply.Ok(body) : fault switch
        {
            "stall" => RawReply.Stall(body.Length, body[..(body.Length / 2)]),
            "huge error body" => RawReply.Stall(200_000_000, new byte[1000], code: 500),
            "larger than announced size" => RawReply.Ok(oversized),
            _ => RawReply.Unsized(oversized),
        });
        var savePath = Path.Combine(w.Persistent, "Pack", "b.bundle");
        // The entry's Size is set to the body's length just below, before the request starts; the
        // oversized answers of 200000 bytes are judged against it.
        var entry = TaskWorld.Download("b.bundle_Download", server.UrlOf("b.bundle"), savePath, StreamingMD5.ComputeHash(body));
        ((HttpDownloadAsyncTask.Data)entry.AsyncTaskData!).Size = body.Length;
        var atFailures = WatchSavePathAtFailures(w, savePath);
        var request = new TestRequest(w.G, entry);

        request.Start();
        // A stalled attempt fails only after IdleTimeout seconds of silence, so the wait must be
        // long enough for that, the retry pause and a full second attempt.
        w.RunUntil(() => request.IsDone, seconds: 30);

        Assert.Contains(expected, Assert.Single(w.Lines(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Equal([false], atFailures);
        Assert.Equal(body, File.ReadAllBytes(savePath));
        Assert.Equal(["b.bundle"], Directory.EnumerateFiles(Path.GetDirectoryName(savePath)!).Select(Path.GetFileName));
        request.Release();
    }

    [Fact]
    public void AStalledRemoteBundleIsFetchedAgain()
    {
        using var w = new TaskWorld();
        // The second attempt must get through before a time-out ends it; a stall waits it out.
        w.Setting.IdleTimeout = RawHttpServer.PatientIdleTimeout;
        var body = TaskWorld.BundleBytes(("a.txt", "remote"));
        // The first reply announces the full length but sends only 10 bytes and then goes quiet,
        // so nothing but the idle time-out can end that attempt.
        using var server = RawHttpServer.Start(n => n == 0 ? RawReply.Stall(body.Length, body[..10]) : RawReply.Ok(body));
        var bundle = new ManifestData("r.bundle", typeof(RemoteBundleAsyncTask), null, new RemoteBundleAsyncTask.Data { AssetBundleUrl = server.UrlOf("r.bundle") });
        var request = w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("a.txt", bundle));

        request.Start();
        w.RunUntil(() => request.IsDone, seconds: 30);

        Assert.Equal("remote", ((TextAsset)request.GetAsset()!).Text);
        Assert.Equal("[Streaming] RemoteBundleAsyncTask<r.bundle> GetAssetBundle Failed! Error:Request stalled: no data for " + RawHttpServer.PatientIdleTimeout + " s", Assert.Single(w.Lines(LogLevel.Error)));
        // One stalled request and one good one: the stall led to exactly one new fetch.
        Assert.Equal(2, server.Requests.Count);
        request.Release();
    }
}
