/*
 * Checks when a web request gives up: after too long without data, or when the body exceeds the
 * handler's cap. RawHttpServer scripts the stalls, slow bodies and missing lengths, while
 * SendAndWait runs the host until the request is done. The idle time-out comes from the current
 * world's default when a request is created and can then be set per request. The last two tests
 * cover uploads streamed from disk, where the source file exists or is gone.
 */
using System.Diagnostics;
using Vorn.Tests.Net;
using Xunit;

namespace Vorn.Engine.Tests.Net;

/// <summary>Idle time-outs and body caps of web requests, against a scripted loopback server.</summary>
public sealed class TransferLimitTests
{
    /// <summary>
    /// Counts from 0 to 255 and starts over, so index 256 holds 0 again; lost or misplaced bytes
    /// show in a comparison.
    /// </summary>
    private static readonly byte[] Body = [.. Enumerable.Range(0, 100_000).Select(i => (byte)i)];

    /// <summary>
    /// Starts the request and runs the host until it is done. The seconds limit the test's own wait
    /// and are separate from the request's idle time-out, so they must be the larger of the two
    /// wherever a stall is expected.
    /// </summary>
    private static WebRequestOperation SendAndWait(HeadlessHost host, WebRequest request, double seconds = 10)
    {
        var operation = request.SendWebRequest();
        host.RunUntil(() => operation.IsDone, TimeSpan.FromSeconds(seconds));
        return operation;
    }

    /// <summary>
    /// Each name picks both the server's script and the kind of request. For the upload the server
    /// goes silent after the request head and leaves the body unread.
    /// </summary>
    public static TheoryData<string> Stalls => ["half a body", "no answer", "upload never read"];

    [Theory]
    [MemberData(nameof(Stalls))]
    public void ATransferThatGoesSilentEndsAfterItsIdleTimeOut(string stall)
    {
        using var server = RawHttpServer.Start(_ => stall == "half a body" ? RawReply.Stall(Body.Length, Body[..50_000]) : RawReply.Silence());
        using var host = new HeadlessHost();
        // A request that went by the world's time-out instead of its own would wait for minutes.
        WebRequest.DefaultIdleTimeout = 600;
        using var request = stall == "upload never read"
            ? WebRequest.Post(server.UrlOf("up"), new MultipartForm().AddFile("f", Body, "f.bin"))
            : WebRequest.Get(server.UrlOf("a.bin"));
        // Short: whether it cuts the wait for the answer or the silence after it, the outcome is the same.
        request.IdleTimeout = 0.3;
        var watch = Stopwatch.StartNew();

        SendAndWait(host, request, seconds: 60);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request stalled: no data for 0.3 s", request.Error);
        // The lower limit shows that the request did wait and did not fail at once; 0.25 leaves 50
        // ms of slack below the 0.3 s set.
        Assert.True(watch.Elapsed.TotalSeconds >= 0.25, "ended after " + watch.Elapsed.TotalSeconds + " s");
    }

    [Fact]
    public void ASlowButSteadyBodyOutlastsTheIdleTimeOut()
    {
        // Twenty-two pieces 250 ms apart: 5.25 s in all, longer than the time-out, and a loaded machine
        // may hold one piece back for 4.75 s before 5 s pass without a byte.
        using var server = RawHttpServer.Start(_ => RawReply.Trickle(Body, pieces: 22, TimeSpan.FromMilliseconds(250)));
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(server.UrlOf("slow.bin"));
        request.IdleTimeout = RawHttpServer.PatientIdleTimeout;

        // The body goes out as 21 pieces of 4,546 bytes and one of 4,534, and each must restart
        // the idle count, or the request would end after 5 s.
        SendAndWait(host, request, seconds: 30);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Body, request.Data);
    }

    [Fact]
    public void NewRequestsTakeTheirWorldsDefaultIdleTimeOut()
    {
        // The order matters: the host created last is the current one, so the default set below
        // belongs to the second world only.
        using var other = new HeadlessHost();
        using var host = new HeadlessHost();
        Assert.Equal(WebRequest.DefaultIdleTimeoutSeconds, WebRequest.DefaultIdleTimeout);

        WebRequest.DefaultIdleTimeout = 2.5;

        // These requests are never sent, so the address does not have to answer.
        using var request = WebRequest.Get("http://127.0.0.1:1/x");
        Assert.Equal(2.5, request.IdleTimeout);
        // Switching worlds brings back the untouched default, which shows that the value is kept
        // per world.
        other.World.MakeCurrent();
        using var elsewhere = WebRequest.Get("http://127.0.0.1:1/x");
        Assert.Equal(WebRequest.DefaultIdleTimeoutSeconds, elsewhere.IdleTimeout);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void AnIdleTimeOutIsAPositiveNumberOfSeconds(double seconds)
    {
        using var host = new HeadlessHost();
        using var request = WebRequest.Get("http://127.0.0.1:1/x");

        // NaN needs a case of its own because each ordered comparison with it is false, so a plain
        // test for "zero or less" would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.IdleTimeout = seconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.DefaultIdleTimeout = seconds);
    }

    [Fact]
    public void AnErrorAnswersBodyIsNotRead()
    {
        // 200 MB announced, a little sent, then silence: the status alone decides, at once.
        using var server = RawHttpServer.Start(_ => RawReply.Stall(200_000_000, Body[..1000], code: 500));
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(server.UrlOf("error"));
        // Longer than the 10 s the test waits, so the idle time-out cannot be what ends the
        // request.
        request.IdleTimeout = 30;

        SendAndWait(host, request, seconds: 10);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("HTTP/1.1 500 Error", request.Error);
        Assert.Empty(request.Data);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyOverTheBuffersCapIsCutOff(bool announced)
    {
        using var server = RawHttpServer.Start(_ => announced ? RawReply.Ok(Body) : RawReply.Unsized(Body));
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(server.UrlOf("big"));
        request.DownloadHandler = new DownloadHandlerBuffer(maxLength: 10_000);

        SendAndWait(host, request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // With a Content-Length the error can name the size, 100000 bytes. Without one the request
        // only learns that the body has passed the cap, so it says "larger".
        Assert.StartsWith("The answer is " + (announced ? "100000 bytes" : "larger") + ", more than the 10000 bytes", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ABodyWithinTheCapIsKeptWhole()
    {
        using var server = RawHttpServer.Start(_ => RawReply.Unsized(Body));
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(server.UrlOf("fits"));
        // A cap equal to the body's length must still let it through, even when no length was
        // announced.
        request.DownloadHandler = new DownloadHandlerBuffer(maxLength: Body.Length);

        SendAndWait(host, request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Body, request.Data);
    }

    [Fact]
    public void AFileFieldIsStreamedFromDisk()
    {
        using var f = new WebRequestFixture();
        var path = Path.Combine(f.Root, "upload.zip");
        File.WriteAllBytes(path, Body);
        using var request = WebRequest.Post(f.Server.UrlOf("api/search/log_error"), new MultipartForm()
            .AddField("device_id", "dev-9").AddFileFromDisk("zip_file", path, "log.zip"));

        f.SendAndWait(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Assert.Single also checks that the form's text field did not end up as a second stored
        // file.
        Assert.Equal(Body, File.ReadAllBytes(Assert.Single(Directory.GetFiles(f.Server.Uploads))));
    }

    [Fact]
    public void AFileFieldWhoseFileIsGoneFailsTheRequest()
    {
        using var host = new HeadlessHost();
        using var request = WebRequest.Post("http://127.0.0.1:1/up", new MultipartForm()
            .AddFileFromDisk("zip_file", Path.Combine(Path.GetTempPath(), "vorn-missing-" + Guid.NewGuid().ToString("N")), "log.zip"));

        SendAndWait(host, request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // A refused connection could give the same result, so the message has to name the missing
        // file to prove the cause.
        Assert.Contains("vorn-missing-", request.Error, StringComparison.Ordinal);
    }
}
