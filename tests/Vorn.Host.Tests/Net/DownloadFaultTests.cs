/*
 * Downloads through HttpUtility while the server fails, drops, corrupts or stalls its answers,
 * then checks the bytes on disk, the requests and the log. Each test has its own DownloadWorld as
 * the client and a ContentServer over a temporary directory. Serve puts a file there, a fault is
 * set on its path, and then AwaitDownload runs the retrying routine or _world.Download makes a
 * single attempt. An attempt first probes with a two-byte range and then transfers, so one retry
 * after a failed transfer makes four requests.
 */
using SystemExt;
using Vorn.ContentServing;
using Vorn.Engine;
using Vorn.Tests.Net;
using Xunit;

namespace Vorn.Host.Tests.Net;

/// <summary>Resumable and verified downloads under the faults only the content server can inject.</summary>
public sealed class DownloadFaultTests : IDisposable
{
    private readonly DownloadWorld _world = new();
    private readonly string _served = Directory.CreateTempSubdirectory("vorn-faults-").FullName;
    private readonly ContentServer _server;

    /// <summary>
    /// Field initialisers run before this body, so the directory exists when the server starts on
    /// it.
    /// </summary>
    public DownloadFaultTests() => _server = ContentServer.Start(_served);

    public void Dispose()
    {
        // The client goes first so that nothing is still asking, then the server, and last the
        // directory it serves from.
        _world.Dispose();
        _server.Dispose();
        Directory.Delete(_served, recursive: true);
    }

    private string Serve(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(_served, name), bytes);
        return _server.UrlOf(name);
    }

    /// <summary>
    /// Compares the path exactly and leaves out other methods, so the counts and ranges cover one
    /// file's probes and transfers.
    /// </summary>
    private RequestRecord[] GetsOf(string path) =>
        _server.Requests.Where(r => r.Method == "GET" && r.Path == path).ToArray();

    /// <summary>
    /// Steps the host until the routine ends. It reports no success or failure itself, so callers
    /// check the file, the log or the requests. The md5 is what the finished file is held against
    /// before the routine accepts it.
    /// </summary>
    private void AwaitDownload(string url, string target, string md5, double seconds = 20)
    {
        var routine = _world.Run(HttpUtility.DownloadAwait(url, target, md5, null));
        _world.Host.RunUntil(() => !routine.IsRunning, TimeSpan.FromSeconds(seconds));
    }

    [Fact]
    public void AServerThatFailsThenAnswersIsRetriedWithGrowingPauses()
    {
        var bytes = TestBytes.Make(20_000);
        var url = Serve("f.bin", bytes);
        // A failed probe ends its attempt, so the three uses spoil three attempts and the fourth
        // gets through.
        _server.Faults.Fail("/f.bin", 503, times: 3);
        _world.Setting.RetryDelayBase = 0.5;
        // The exact schedule, and every failure logged.
        _world.Setting.RetryJitter = 0;
        _world.Setting.RetryLogInterval = 0;
        var failedAt = new List<double>();
        _world.Host.World.Log.MessageLogged += m =>
        {
            // Matches the whole text, so other log lines for the same url do not add a time.
            if (m.Text == "[BasePackDownloader] 下载失败 " + url)
                failedAt.Add(_world.Host.World.Time.RealtimeSinceStartup);
        };

        AwaitDownload(url, _world.PathOf("f.bin"), MD5Helper.ComputeHash(bytes));

        Assert.Equal(bytes, File.ReadAllBytes(_world.PathOf("f.bin")));
        Assert.Equal(3, failedAt.Count);
        // Between two failures lies the pause before the next attempt: 0.5 s, then 1 s (manual clock).
        Assert.True(failedAt[1] - failedAt[0] >= 0.5 - 1e-6, "first pause " + (failedAt[1] - failedAt[0]));
        Assert.True(failedAt[2] - failedAt[1] >= 1.0 - 1e-6, "second pause " + (failedAt[2] - failedAt[1]));
    }

    [Fact]
    public void AConnectionDroppedMidBodyIsResumedWhereItStopped()
    {
        var bytes = TestBytes.Make(400_000);
        var url = Serve("d.bin", bytes);
        // The probe takes one use (its two bytes pass), the first transfer the other.
        _server.Faults.Drop("/d.bin", 150_000, times: 2);

        AwaitDownload(url, _world.PathOf("d.bin"), MD5Helper.ComputeHash(bytes));

        Assert.Equal(bytes, File.ReadAllBytes(_world.PathOf("d.bin")));
        var ranges = GetsOf("/d.bin").Select(r => r.Range ?? "").ToArray();
        // A probe and a transfer for the attempt that was cut, then a probe and a transfer for the
        // one that resumed.
        Assert.Equal(4, ranges.Length);
        Assert.Equal(["bytes=0-1", "bytes=0-", "bytes=0-1"], ranges[..3]);
        // Cuts off "bytes=" and the closing dash, so "bytes=120000-" gives 120000.
        var resumedAt = long.Parse(ranges[3]["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        // What arrived before the reset was kept (a reset may discard some of what the server sent).
        Assert.InRange(resumedAt, 1, 150_000);
        Assert.Contains(_world.Host.Log.Lines(LogLevel.Error), l => l.EndsWith(", url '" + url + "'", StringComparison.Ordinal));
    }

    [Fact]
    public void ABodyThatChangesBetweenAttemptsIsFetchedAgainFromZero()
    {
        var bytes = TestBytes.Make(50_000);
        var url = Serve("c.bin", bytes);
        // The probe and the first transfer use up both, so the second attempt receives the true
        // bytes.
        _server.Faults.Corrupt("/c.bin", offset: 1234, times: 2);

        AwaitDownload(url, _world.PathOf("c.bin"), MD5Helper.ComputeHash(bytes));

        Assert.Equal(bytes, File.ReadAllBytes(_world.PathOf("c.bin")));
        Assert.Equal(1, _world.LogCount("md5不一致"));
        // The last range starts at 0, not at 50000: a file of full length with the wrong hash is
        // thrown away, since resuming it could never repair it.
        Assert.Equal(["bytes=0-1", "bytes=0-", "bytes=0-1", "bytes=0-"], GetsOf("/c.bin").Select(r => r.Range ?? ""));
    }

    [Fact]
    public void AFailedProbeEndsTheAttemptAtOnce()
    {
        var url = Serve("p.bin", TestBytes.Make(1000));
        _server.Faults.Fail("/p.bin", 404);
        var target = _world.PathOf("p.bin");

        Assert.False(_world.Download(url, target));

        // Only the probe went out; no transfer followed it.
        Assert.Single(GetsOf("/p.bin"));
        Assert.False(File.Exists(target));
        Assert.Contains(_world.Host.Log.Lines(LogLevel.Error), l => l == "HTTP/1.1 404 Not Found, url '" + url + "'");
    }

    [Fact]
    public void AMarkerWithoutItsPartialFileIsDroppedSoTheNextAttemptStartsOver()
    {
        var bytes = TestBytes.Make(10_000);
        var url = Serve("m.bin", bytes);
        var target = _world.PathOf("m.bin");
        // The marker holds the file's own modification time as an HTTP date, so it matches the
        // served file and only the missing partial file is wrong.
        var lastModified = File.GetLastWriteTimeUtc(Path.Combine(_served, "m.bin")).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(DownloadWorld.MarkerOf(target), lastModified);

        // This attempt fails but removes the marker, which is what lets the next one start from
        // nothing.
        Assert.False(_world.Download(url, target));
        Assert.False(File.Exists(DownloadWorld.MarkerOf(target)));
        Assert.True(_world.Download(url, target));
        Assert.Equal(bytes, File.ReadAllBytes(target));
    }

    [Fact]
    public void AStalledTransferFailsTheAttemptAndTheNextOneCompletes()
    {
        var bytes = TestBytes.Make(300_000);
        // The first attempt's transfer (its second request, after the probe) stalls half-way.
        using var server = RawHttpServer.Start(n => n == 1 ? RawReply.Stall(bytes.Length, bytes[..150_000]) : RawReply.Ok(bytes));
        // The probe, the first half and the next attempt must get through; the stall waits it out.
        WebRequest.DefaultIdleTimeout = RawHttpServer.PatientIdleTimeout;
        var url = server.UrlOf("s.bin");
        var target = _world.PathOf("s.bin");

        AwaitDownload(url, target, MD5Helper.ComputeHash(bytes));

        Assert.Equal(bytes, File.ReadAllBytes(target));
        // The timeout is in seconds and the message in milliseconds. The url appears twice, once
        // in the reason and once in the suffix of the log line, and there may be no other error.
        Assert.Equal("No answer from the server for " + (RawHttpServer.PatientIdleTimeout * 1000) + " ms: " + url + ", url '" + url + "'", Assert.Single(_world.Host.Log.Lines(LogLevel.Error)));
        Assert.Equal(4, server.Requests.Count);
    }

    [Fact]
    public void DownloadAwaitWithoutAnInstanceEndsWithAnError()
    {
        // With no component left to do the work, the routine must log and finish within two frames
        // instead of waiting or retrying.
        _world.DestroyUtility();

        var routine = _world.Run(HttpUtility.DownloadAwait(_server.UrlOf("x.bin"), _world.PathOf("x.bin"), "00", null));
        _world.Host.Step(2);

        Assert.False(routine.IsRunning);
        Assert.Contains(_world.Host.Log.Lines(LogLevel.Error), l => l.StartsWith("[BasePackDownloader] no HttpUtility component", StringComparison.Ordinal));
    }
}
