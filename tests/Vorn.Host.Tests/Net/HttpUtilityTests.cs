/*
 * Drives HttpUtility through whole downloads in a DownloadWorld, with a local nginx as the server.
 * DownloadFile is judged by three things: the bytes in the target, the marker file beside it while
 * the transfer runs, and the range requests in nginx's access log. DownloadAwait is run as a
 * routine, to see how it retries on a wrong checksum and what it leaves on disk after a right one.
 * Progress callbacks are the tests' window into a running transfer, since the marker is gone once
 * it succeeds.
 */
using System.Globalization;
using SystemExt;
using Vorn.ContentServing;
using Vorn.Engine;
using Vorn.Host.Tests.Fixtures;
using Xunit;

namespace Vorn.Host.Tests.Net;

/// <summary>Resumable downloads against nginx (real Range, Content-Range and Last-Modified).</summary>
public sealed class HttpUtilityTests : IDisposable
{
    private readonly DownloadWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The "R" format gives the date form HTTP uses in Last-Modified, in whole seconds, so it can
    /// be compared as text with the marker's content.
    /// </summary>
    private static string LastModifiedOf(string path) =>
        File.GetLastWriteTimeUtc(path).ToString("R", CultureInfo.InvariantCulture);

    [Fact]
    public void FirstAttemptWritesTheMarkerAndDeletesItWhenDone()
    {
        using var nginx = NginxServer.StartOrSkip();
        var bytes = TestBytes.Make(5000);
        var url = nginx.Serve("a.bin", bytes);
        var target = _world.PathOf("sub/dir/a.bin");
        string? markerDuring = null;
        long total = 0;

        var ok = _world.Download(url, target, progress: (_, _, t) =>
        {
            // Only the first callback reads the marker, which proves it was written before the
            // transfer ended.
            markerDuring ??= File.ReadAllText(DownloadWorld.MarkerOf(target));
            total = t;
        });

        Assert.True(ok);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Equal(LastModifiedOf(nginx.PathOf("a.bin")), markerDuring);
        Assert.False(File.Exists(DownloadWorld.MarkerOf(target)));
        Assert.Equal(5000, total);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InterruptedAttemptResumesOnlyWhileLastModifiedIsTheSame(bool changeLastModified)
    {
        using var nginx = NginxServer.StartOrSkip();
        var bytes = TestBytes.Make(60_000);
        var url = nginx.Serve("r.bin", bytes);
        var target = _world.PathOf("r.bin");
        var marker = DownloadWorld.MarkerOf(target);
        bool? firstOutcome = null;

        // First attempt, capped so it is still running when the component goes away after 2000 bytes.
        HttpUtility.DownloadFile(url, target, ok => firstOutcome = ok, 10_000, (_, current, _) =>
        {
            // Destroying from inside the callback ends the attempt at a point the test controls;
            // the IsDestroyed check keeps later callbacks from asking again.
            if (current >= 2000 && !_world.Utility.IsDestroyed)
                GameObject.Destroy(_world.Utility.GameObject);
        });
        _world.Host.RunUntil(() => _world.Utility.IsDestroyed, TimeSpan.FromSeconds(10));
        _world.Host.Step(3);
        // The length is read after the extra steps because it becomes the offset that the resumed
        // request must ask for.
        var reached = new FileInfo(target).Length;
        // A download whose component is destroyed reports neither success nor failure.
        Assert.Null(firstOutcome);
        Assert.InRange(reached, 2000, bytes.Length - 1);
        Assert.Equal(bytes[..(int)reached], File.ReadAllBytes(target));
        Assert.True(File.Exists(marker));

        if (changeLastModified)
            File.SetLastWriteTimeUtc(nginx.PathOf("r.bin"), DateTime.UtcNow.AddHours(-3));
        var lastModified = LastModifiedOf(nginx.PathOf("r.bin"));
        string? markerDuring = null;
        _world.AddUtility();
        var ok = _world.Download(url, target, progress: (_, _, _) => markerDuring ??= File.ReadAllText(marker));

        Assert.True(ok);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Equal(lastModified, markerDuring);
        Assert.False(File.Exists(marker));
        // If the first attempt reached 2400 bytes, an unchanged file gives "bytes=2400-" and a
        // body of 57,600; a changed one gives "bytes=0-" and all 60,000. Both are answered with
        // 206, so the range text tells them apart.
        var expectedRange = changeLastModified ? "bytes=0-" : "bytes=" + reached + "-";
        var resumed = "GET /r.bin 206 \"" + expectedRange + "\" " + (bytes.Length - (changeLastModified ? 0 : reached));
        Assert.Contains(resumed, nginx.AccessLogWith(resumed));
    }

    [Fact]
    public void WithoutContentRangeDownloadsFromZeroAndWritesNoMarker()
    {
        using var nginx = NginxServer.StartOrSkip();
        var bytes = TestBytes.Make(70_000);
        var url = nginx.Serve("norange/n.bin", bytes);
        var target = _world.PathOf("n.bin");
        var marker = DownloadWorld.MarkerOf(target);
        // Old content made with another seed: had the download appended to it or kept its start,
        // the final comparison would fail.
        File.WriteAllBytes(target, TestBytes.Make(500, seed: 9));
        var markerSeen = false;

        var ok = _world.Download(url, target, progress: (_, _, _) => markerSeen |= File.Exists(marker));

        Assert.True(ok);
        Assert.False(markerSeen);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.All(nginx.AccessLog(), line => Assert.StartsWith("GET /norange/n.bin 200 ", line, StringComparison.Ordinal));
    }

    [Fact]
    public void AMismatchingChecksumIsRetriedAndTheTargetNeverAppears()
    {
        using var nginx = NginxServer.StartOrSkip();
        var bytes = TestBytes.Make(8000);
        var url = nginx.Serve("m.bin", bytes);
        var target = _world.PathOf("m.bin");
        // The comparison under test is case-sensitive: the content is right, but the lower-case
        // digest still counts as a mismatch, as the two values in the expected log line show.
        var lowerCase = MD5Helper.ComputeHash(bytes).ToLowerInvariant();

        var routine = _world.Run(HttpUtility.DownloadAwait(url, target, lowerCase, null));
        // Three logged mismatches mean at least two retries followed the first attempt.
        _world.Host.RunUntil(() => _world.LogCount("md5不一致") >= 3, TimeSpan.FromSeconds(20));

        Assert.True(routine.IsRunning);
        Assert.False(File.Exists(target));
        Assert.Contains(_world.Host.Log.Lines(LogLevel.Info), l => l == "[BasePackDownloader] 下载失败 " + url
            + " md5不一致 mMd5:" + MD5Helper.ComputeHash(bytes) + " md5:" + lowerCase);
        // The routine would go on retrying, so it is stopped before the world and its folder are
        // disposed.
        routine.Stop();
    }

    [Fact]
    public void AMatchingChecksumPutsTheWholeFileInPlace()
    {
        using var nginx = NginxServer.StartOrSkip();
        var bytes = TestBytes.Make(300_000);
        var url = nginx.Serve("ok.bin", bytes);
        var target = _world.PathOf("ok.bin");
        var progress = 0.0;

        var routine = _world.Run(HttpUtility.DownloadAwait(url, target, MD5Helper.ComputeHash(bytes), p => progress = p));
        _world.Host.RunUntil(() => !routine.IsRunning, TimeSpan.FromSeconds(20));

        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Equal(1.0, progress);
        // The target must be the sole file left in the folder tree, so neither a marker nor a
        // temporary download may remain.
        Assert.Equal([target], Directory.GetFiles(_world.Folder, "*", SearchOption.AllDirectories).Select(p => p.Replace('\\', '/')));
    }
}
