/*
 * Exercises VornDownloadHttp, which receives a body on a worker while the caller takes the bytes
 * through data. Start begins a transfer, isDone, isError and HasFill report its state, and Stop
 * ends it early; most tests poll these through TestBytes.WaitUntil or TestBytes.Drain.
 * ContentServer serves files and injects faults, nginx confirms the range request, and
 * RawHttpServer plays servers that stall, stay silent or answer late. Done and failed exclude each
 * other in these tests, and a stopped download is neither.
 */
using System.Diagnostics;
using Vorn.ContentServing;
using Vorn.Engine;
using Vorn.Host.Tests.Fixtures;
using Vorn.Tests.Net;
using Xunit;

namespace Vorn.Host.Tests.Net;

public sealed class VornDownloadHttpTests : IDisposable
{
    private readonly string _served = Directory.CreateTempSubdirectory("vorn-dl-").FullName;
    private readonly ContentServer _server;

    public VornDownloadHttpTests() => _server = ContentServer.Start(_served);

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_served, recursive: true);
    }

    /// <summary>
    /// Puts the bytes in the served folder and returns their URL, so a fault set for "/" + name
    /// applies to the same file.
    /// </summary>
    private string Serve(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(_served, name), bytes);
        return _server.UrlOf(name);
    }

    [Fact]
    public void RangeOnNginxExpectsAndReceivesTheRest()
    {
        using var nginx = NginxServer.StartOrSkip();
        var bytes = TestBytes.Make(5000);
        using var http = new VornDownloadHttp();

        // The second argument is the speed cap in bytes per second, and the last is the offset to
        // start from: 1000 of 5000 leaves a body of 4000.
        http.Start(nginx.Serve("r.bin", bytes), -1, "", 1000);
        var received = TestBytes.Drain(http);

        Assert.Equal("", http.error);
        Assert.True(http.isDone);
        Assert.Equal(bytes[1000..], received);
        Assert.Contains("GET /r.bin 206 \"bytes=1000-\" 4000", nginx.AccessLogWith("GET /r.bin 206 \"bytes=1000-\" 4000"));
    }

    [Fact]
    public void DoneOnceEveryByteArrivedEvenIfNoneWasTaken()
    {
        var bytes = TestBytes.Make(5000);
        using var http = new VornDownloadHttp();

        http.Start(Serve("r.bin", bytes), -1, "", 1000);
        TestBytes.WaitUntil(() => http.isDone || http.isError);

        Assert.True(http.isDone, http.error);
        // isDone concerns what has arrived, not what was taken. A caller that stopped at isDone
        // alone would lose the waiting bytes, so it must also see HasFill return false.
        Assert.True(http.HasFill());
        Assert.Equal(bytes[1000..], http.data);
        // Reading data empties the buffer: the first read returned all 4000 bytes, so the next
        // gives null.
        Assert.Null(http.data);
        Assert.False(http.HasFill());
    }

    [Fact]
    public void BufferGrowsPastOneMebibyteWithoutLosingAByte()
    {
        // 5,243,003 bytes pile up untaken and must then come out of a single read of data.
        var bytes = TestBytes.Make((5 * 1024 * 1024) + 123);
        using var http = new VornDownloadHttp();

        http.Start(Serve("big.bin", bytes), 0, "", 0);
        TestBytes.WaitUntil(() => http.isDone || http.isError, 30);

        Assert.True(http.isDone, http.error);
        Assert.Equal(bytes, http.data);
    }

    [Fact]
    public void SpeedCapHoldsTheAverageAtOrBelowTheLimit()
    {
        const int limit = 100_000;
        var bytes = TestBytes.Make(200_000);
        using var http = new VornDownloadHttp();
        // The clock starts before the request, so set-up time can only lower the measured rate.
        var watch = Stopwatch.StartNew();

        http.Start(Serve("slow.bin", bytes), limit, "", 0);
        var received = TestBytes.Drain(http, 30);
        watch.Stop();

        Assert.Equal(bytes, received);
        // Only "not faster than": the cap must hold; slowness on a busy machine is no failure.
        var rate = received.Length / watch.Elapsed.TotalSeconds;
        // At 100,000 bytes per second, 200,000 bytes take about 2 s; the 5% margin accepts
        // anything from roughly 1.9 s upward.
        Assert.True(rate <= limit * 1.05, "average " + rate.ToString("0") + " B/s over a cap of " + limit + " B/s");
    }

    [Fact]
    public void StopMidTransferEndsTheWorkerAndKeepsWhatArrived()
    {
        // 20 s at the capped speed: the stop comes long before the end, however late this thread runs.
        var bytes = TestBytes.Make(2_000_000);
        using var http = new VornDownloadHttp();
        var received = new MemoryStream();

        http.Start(Serve("stop.bin", bytes), 100_000, "", 0);
        TestBytes.WaitUntil(() =>
        {
            if (http.data is { } chunk)
                received.Write(chunk);
            return received.Length >= 20_000;
        });
        http.Stop();
        // Bytes that came in between the last poll and Stop are still there to take, and belong to
        // the prefix compared below.
        if (http.data is { } rest)
            received.Write(rest);
        // A worker that had outlived Stop would use this pause to add bytes or set a flag, and the
        // checks below would see it.
        Thread.Sleep(300);

        Assert.False(http.isDone);
        Assert.False(http.isError);
        Assert.False(http.HasFill());
        Assert.InRange(received.Length, 20_000, bytes.Length - 1);
        Assert.Equal(bytes[..(int)received.Length], received.ToArray());
    }

    [Fact]
    public void StopWhileWaitingForTheAnswerTransfersNothing()
    {
        // The answer is held back until the download was stopped: a worker that went on waiting for it
        // would still get it (and Stop would only return once the server gave up holding it).
        using var stopped = new ManualResetEventSlim();
        using var server = RawHttpServer.Start(_ =>
        {
            stopped.Wait(TimeSpan.FromSeconds(10));
            return RawReply.Ok(TestBytes.Make(1000));
        });
        using var http = new VornDownloadHttp();

        http.Start(server.UrlOf("late.bin"), -1, "", 0);
        // Stop must come while the worker waits for an answer, so the test first makes sure that
        // the request has reached the server.
        TestBytes.WaitUntil(() => server.Requests.Count == 1);
        http.Stop();
        stopped.Set();

        Assert.False(http.HasFill());
        Assert.False(http.isDone);
        Assert.False(http.isError);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "" },
        { "fail500", "injected fault: status 500" },
        { "truncate", "ended prematurely" },
        { "drop", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresShowAsErrorsWithTheirText(string kind, string expectedText)
    {
        // Both cutting faults, at 1000 and 100,000 bytes, lie well below these 300,000, so the
        // transfer breaks off in mid-body.
        var url = Serve("f.bin", TestBytes.Make(300_000));
        switch (kind)
        {
            case "missing":
                url = _server.UrlOf("absent.bin");
                break;
            case "fail500":
                _server.Faults.Fail("/f.bin", 500);
                break;
            case "truncate":
                _server.Faults.Truncate("/f.bin", 1000);
                break;
            case "drop":
                _server.Faults.Drop("/f.bin", 100_000);
                break;
        }
        using var http = new VornDownloadHttp();

        http.Start(url, -1, "", 0);
        // Drain returns on isError too, so a failure ends the wait at once and not at its time
        // limit.
        TestBytes.Drain(http);

        Assert.True(http.isError);
        Assert.False(http.isDone);
        Assert.NotEqual("", http.error);
        Assert.Contains(expectedText, http.error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void NoServerStoresTheExceptionMessage()
    {
        using var http = new VornDownloadHttp();

        // Nothing normally listens on port 1 of the local machine, so the connection is refused at
        // once without leaving it.
        http.Start("http://127.0.0.1:1/none.bin", -1, "", 0);
        TestBytes.WaitUntil(() => http.isError);

        Assert.False(http.isDone);
        Assert.Contains("refused", http.error, StringComparison.OrdinalIgnoreCase);
        // Lines of a .NET stack trace begin this way; the error must hold the message without the
        // trace.
        Assert.DoesNotContain("   at ", http.error, StringComparison.Ordinal);
    }

    [Fact]
    public void StartClearsTheErrorOfAnEarlierDownload()
    {
        var bytes = TestBytes.Make(3000);
        var url = Serve("again.bin", bytes);
        // The fault has to be spent on the first request, because the second Start asks for the
        // same URL and must succeed.
        _server.Faults.Fail("/again.bin", 503);
        using var http = new VornDownloadHttp();
        http.Start(url, -1, "", 0);
        TestBytes.WaitUntil(() => http.isError);

        http.Start(url, -1, "", 0);

        // Checked straight after Start returns: the old error must be cleared by Start itself,
        // since a caller polling isError would otherwise take the new download for failed.
        Assert.False(http.isError);
        Assert.Equal(bytes, TestBytes.Drain(http));
        Assert.True(http.isDone);
        Assert.Equal("", http.error);
    }

    [Theory]
    [InlineData("half a body")]
    [InlineData("no answer")]
    public void ASilentServerFailsTheDownloadAfterTheIdleTimeOut(string stall)
    {
        var bytes = TestBytes.Make(100_000);
        // The stalling reply announces 100,000 bytes and sends 40,000, so the worker is left
        // waiting for a rest that does not come.
        using var server = RawHttpServer.Start(_ => stall == "no answer" ? RawReply.Silence() : RawReply.Stall(bytes.Length, bytes[..40_000]));
        using var host = new HeadlessHost();
        // A download that went by the world's time-out instead of its own would wait for minutes.
        WebRequest.DefaultIdleTimeout = 600;
        // Short: whether it cuts the wait for the answer or the silence after it, the outcome is the same.
        using var http = new VornDownloadHttp { IdleTimeout = 0.3 };
        var watch = Stopwatch.StartNew();

        http.Start(server.UrlOf("s.bin"), -1, "", 0);
        var received = TestBytes.Drain(http, 60);

        Assert.True(http.isError);
        // The time-out is set in seconds but reported in milliseconds, so 0.3 reads as 300 ms.
        Assert.Equal("No answer from the server for 300 ms: " + server.UrlOf("s.bin"), http.error);
        // How much arrived before the time-out depends on timing, from nothing up to 40,000 bytes,
        // so only the prefix is compared.
        Assert.Equal(bytes[..received.Length], received);
        Assert.True(watch.Elapsed.TotalSeconds >= 0.25, "ended after " + watch.Elapsed.TotalSeconds + " s");
    }

    /// <summary>
    /// The cut note gives the full size. In the stalled case just 1000 bytes arrive, so the
    /// 200,000,000 can only come from the announced length, and the text read so far must survive
    /// the stall.
    /// </summary>
    public static TheoryData<string, string> ErrorBodies => new()
    {
        { "short", "the file is gone" },
        { "long", new string('x', VornDownloadHttp.ErrorBodyLimit) + "… (cut: 100000 bytes in all)" },
        { "huge and stalled", new string('x', 1000) + "… (cut: 200000000 bytes in all)" },
    };

    [Theory]
    [MemberData(nameof(ErrorBodies))]
    public void AnErrorBodyBecomesTheErrorTextCutToItsLimit(string body, string expected)
    {
        var x = System.Text.Encoding.ASCII.GetBytes(new string('x', 100_000));
        using var server = RawHttpServer.Start(_ => body switch
        {
            "short" => RawReply.Status(404, "Not Found", "the file is gone"u8.ToArray()),
            "long" => RawReply.Status(500, "Internal Server Error", x),
            _ => RawReply.Stall(200_000_000, x[..1000], code: 500),
        });
        // The headers and the first 1000 bytes must get through before the stall ends the read.
        using var http = new VornDownloadHttp { IdleTimeout = RawHttpServer.PatientIdleTimeout };

        http.Start(server.UrlOf("e.bin"), -1, "", 0);
        TestBytes.WaitUntil(() => http.isError, 30);

        Assert.Equal(expected, http.error);
        // The body of an error answer must not show up as download data, or a caller would write
        // it into its file.
        Assert.False(http.HasFill());
    }

    [Fact]
    public void WithABoundOnWaitingBytesTheWorkerPausesAndLosesNothing()
    {
        var bytes = TestBytes.Make((6 * 1024 * 1024) + 77);
        using var http = new VornDownloadHttp { MaxWaiting = 1 << 20 };

        http.Start(Serve("bound.bin", bytes), -1, "", 0);
        // Nobody takes for a while: the worker stops once the bound is reached (a read may overshoot it by one read).
        TestBytes.WaitUntil(() => http.HasFill());
        // Time enough for a worker without a bound to run far past 1 MiB, which the range check
        // below would catch.
        Thread.Sleep(300);
        var waiting = http.data!;
        Assert.InRange(waiting.Length, 1, (1 << 20) + VornDownloadHttp.ReadSize);
        // More than 5 MiB are still to come at this point, so the worker must be paused and not
        // finished.
        Assert.False(http.isDone);

        // Taking the waiting bytes made room, so the worker has to resume by itself for this to
        // complete.
        var rest = TestBytes.Drain(http, 30);

        Assert.True(http.isDone, http.error);
        Assert.Equal(bytes, waiting.Concat(rest).ToArray());
    }
}
