/*
 * Checks how a web request ends and what it then reports, over HTTP to a content server. A typical
 * test writes a file through the fixture, adds a fault or a handler, sends the request and steps
 * the headless world until the operation is done, then reads result, error, status and data.
 * Stepping is needed because completion is delivered inside a frame. Tests that need no server
 * create a bare host instead. The nested handlers and probe hold a transfer midway, reject its
 * data or note the frame of the last update.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace Vorn.Engine.Tests.Net;

public sealed class WebRequestTests
{
    [Fact]
    public void GetReturnsBodyStatusAndHeaders()
    {
        using var f = new WebRequestFixture();
        var body = f.Write("data/file.bin", 5000);
        using var request = WebRequest.Get(f.Server.UrlOf("data/file.bin"));

        f.SendAndWait(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(body, request.Data);
        // HTTP header names are case-insensitive, so the lower-case spelling has to find the
        // value.
        Assert.Equal("5000", request.GetResponseHeader("content-length"));
        Assert.NotNull(request.GetResponseHeader("Last-Modified"));
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void RequestHeadersReachTheServer()
    {
        using var f = new WebRequestFixture();
        var body = f.Write("file.bin", 5000);
        using var request = WebRequest.Get(f.Server.UrlOf("file.bin"));
        // An open-ended range: of 5000 bytes it asks for offsets 1000 to 4999, so 4000 bytes come
        // back with status 206 instead of 200.
        request.SetRequestHeader("Range", "bytes=1000-");

        f.SendAndWait(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal("bytes 1000-4999/5000", request.GetResponseHeader("Content-Range"));
        Assert.Equal(body[1000..], request.Data);
        // The server records a request once its answer is out, which may be just after the client has it.
        f.Host.RunUntil(() => f.Server.Requests.Count > 0);
        Assert.Equal("bytes=1000-", Assert.Single(f.Server.Requests).Range);
    }

    [Fact]
    public void TextIsUtf8WithoutByteOrderMark()
    {
        using var f = new WebRequestFixture();
        // Written directly, because the fixture's Write only produces pattern bytes. The first
        // three bytes are the UTF-8 byte order mark, which must not show up as a character in
        // Text.
        File.WriteAllBytes(Path.Combine(f.Root, "text.bin"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")]);
        using var request = WebRequest.Get(f.Server.UrlOf("text.bin"));

        f.SendAndWait(request);

        Assert.Equal("héllo", request.Text);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(503, "HTTP/1.1 503 Service Unavailable")]
    public void ErrorStatusIsAProtocolError(int status, string error)
    {
        using var f = new WebRequestFixture();
        f.Write("present.bin", 10);
        // The 404 comes from asking for a file that was never written; the other status is forced
        // by a fault on a file that does exist.
        if (status != 404)
            f.Server.Faults.Fail("/present.bin", status);
        using var request = WebRequest.Get(f.Server.UrlOf(status == 404 ? "missing.bin" : "present.bin"));

        f.SendAndWait(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void TimeOutIsAConnectionError()
    {
        using var f = new WebRequestFixture();
        f.Write("slow.bin", 10);
        f.Server.Faults.Delay("/slow.bin", TimeSpan.FromSeconds(5));
        using var request = WebRequest.Get(f.Server.UrlOf("slow.bin"));
        request.Timeout = 1;

        // The wait of 4 seconds is shorter than the server's 5 second delay, so the late answer
        // cannot be what ends the operation; the timeout has to.
        f.SendAndWait(request, seconds: 4);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // No status line arrived before the timeout, so the code stays 0.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void RefusedConnectionIsAConnectionError()
    {
        using var host = new HeadlessHost();
        using var request = WebRequest.Get("http://127.0.0.1:" + ClosedPort() + "/x");

        var operation = request.SendWebRequest();
        host.RunUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Only the presence of a message is checked, not its wording.
        Assert.NotEqual("", request.Error);
    }

    [Fact]
    public void DroppedBodyIsAConnectionError()
    {
        using var f = new WebRequestFixture();
        f.Write("big.bin", 300_000);
        // The connection breaks after 1000 of 300,000 body bytes. The status has been received by
        // then, so the request reports 200 and a connection error together.
        f.Server.Faults.Drop("/big.bin", afterBytes: 1000);
        using var request = WebRequest.Get(f.Server.UrlOf("big.bin"));

        f.SendAndWait(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void MultipartPostReachesTheServer()
    {
        using var f = new WebRequestFixture();
        // The cast wraps at 256, so the bytes run from 0 to 255 again and again, and the upload
        // covers each byte value.
        var zip = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        var form = new MultipartForm().AddField("device_id", "dev-42").AddFile("zip_file", zip, "log.zip");
        using var request = WebRequest.Post(f.Server.UrlOf("api/search/log_error"), form);

        f.SendAndWait(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.StartsWith("stored ", request.Text, StringComparison.Ordinal);
        // The upload must leave exactly one file, whose name ends with the device_id field's
        // value; its content shows that the binary part came through unchanged.
        var stored = Assert.Single(Directory.GetFiles(f.Server.Uploads));
        Assert.EndsWith("-dev-42.zip", stored, StringComparison.Ordinal);
        Assert.Equal(zip, File.ReadAllBytes(stored));
    }

    [Fact]
    public void ProgressMovesBetweenZeroAndOneWhileTheBodyArrives()
    {
        using var f = new WebRequestFixture();
        // Large enough for the body to reach the handler in more than one chunk, which the gate
        // below depends on.
        var body = f.Write("big.bin", 1_000_000);
        var handler = new GatedHandler();
        using var request = WebRequest.Get(f.Server.UrlOf("big.bin"));
        request.DownloadHandler = handler;
        Assert.Equal(0f, request.DownloadProgress);

        var operation = request.SendWebRequest();
        // The handler holds the transfer inside its second chunk: some, not all, of the body is counted.
        Assert.True(handler.SecondChunk.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        // Read while the handler is still blocked, so the request and the operation can be
        // compared without the value moving in between.
        var partial = request.DownloadProgress;
        // float.Epsilon is the smallest positive float, so this lower bound rules out exactly
        // zero.
        Assert.InRange(partial, float.Epsilon, 0.99f);
        Assert.Equal(partial, operation.Progress);
        // Lets the handler return from its second chunk; the frames pumped next can then see the
        // operation finish.
        handler.Release.Set();
        f.Host.RunUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(body.Length, handler.Received);
    }

    [Fact]
    public void CompletionArrivesOnTheMainThreadInTheFramesDrainStep()
    {
        using var f = new WebRequestFixture();
        f.Write("a.txt", 100);
        var probe = new GameObject(f.Host.World, "probe").AddComponent<UpdateProbe>();
        // Runs one frame first, so the probe has a real frame number before the request is sent.
        f.Host.Step();
        var mainThread = Environment.CurrentManagedThreadId;
        using var request = WebRequest.Get(f.Server.UrlOf("a.txt"));
        int? completionThread = null;
        // Starts as true so that a callback that never ran fails the final assertion instead of
        // passing it.
        var updatedThisFrame = true;

        var operation = request.SendWebRequest();
        operation.Completed += _ =>
        {
            completionThread = Environment.CurrentManagedThreadId;
            // If the probe had already updated in the current frame, its stored number would equal
            // the frame count. In the drain step it still holds an earlier frame's number.
            updatedThisFrame = probe.LastUpdateFrame == f.Host.World.Time.FrameCount;
        };
        // No frame has been stepped since sending, so the operation cannot be done yet, however
        // fast the server answers.
        Assert.False(operation.IsDone);
        f.Host.RunUntil(() => operation.IsDone);

        Assert.Equal(mainThread, completionThread);
        // The queue is drained before components update.
        Assert.False(updatedThisFrame);
    }

    [Fact]
    public void RoutineWaitsForTheOperation()
    {
        using var f = new WebRequestFixture();
        f.Write("a.txt", 100);
        // The probe serves here only as a behaviour that can run a routine; its update record is
        // not used.
        var runner = new GameObject(f.Host.World, "runner").AddComponent<UpdateProbe>();
        using var request = WebRequest.Get(f.Server.UrlOf("a.txt"));
        WebRequestResult? seen = null;

        var routine = runner.StartRoutine(Wait());
        f.Host.RunUntil(() => !routine.IsRunning);

        Assert.Equal(WebRequestResult.Success, seen);

        // Yields the operation itself, so the code after the yield runs once the transfer is done.
        // Resuming too early would store a result other than Success.
        System.Collections.IEnumerator Wait()
        {
            yield return request.SendWebRequest();
            seen = request.Result;
        }
    }

    [Fact]
    public void DisposeCancelsARunningTransfer()
    {
        using var f = new WebRequestFixture();
        f.Write("slow.bin", 10);
        f.Server.Faults.Delay("/slow.bin", TimeSpan.FromSeconds(8));
        // Declared without using, because disposing the request halfway is the action under test.
        var request = WebRequest.Get(f.Server.UrlOf("slow.bin"));
        var operation = request.SendWebRequest();
        f.Host.Step(2);

        request.Dispose();
        // Four seconds is less than the server's 8 second delay, so completion must come from the
        // cancellation.
        f.Host.RunUntil(() => operation.IsDone, TimeSpan.FromSeconds(4));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // After disposal the result and error can still be read, while the data throws.
        Assert.Throws<ObjectDisposedException>(() => request.Data);
    }

    [Fact]
    public void FailingHandlerIsADataProcessingError()
    {
        using var f = new WebRequestFixture();
        f.Write("a.bin", 100);
        using var request = WebRequest.Get(f.Server.UrlOf("a.bin"));
        request.DownloadHandler = new RejectingHandler();

        f.SendAndWait(request);

        // The transfer itself worked, hence status 200; the exception thrown by the handler's
        // OnComplete decides the result, and its message becomes the error.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("not a bundle", request.Error);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void ARequestIsSentOnce()
    {
        using var f = new WebRequestFixture();
        f.Write("a.bin", 1);
        using var request = WebRequest.Get(f.Server.UrlOf("a.bin"));
        f.SendAndWait(request);

        // Being finished does not make a request reusable: both a second send and a late header
        // change throw.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X", "y"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", "Unsupported URL scheme: ftp")]
    [InlineData("not a url", "Malformed URL: not a url")]
    public void UnusableUrlsAreConnectionErrors(string url, string error)
    {
        using var host = new HeadlessHost();
        // Creating the request with an unusable URL does not throw. The problem is reported
        // through the operation, like a network failure, so callers have one path to handle.
        using var request = WebRequest.Get(url);

        var operation = request.SendWebRequest();
        host.RunUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void AFormThatCannotBeSentStillCompletes()
    {
        using var f = new WebRequestFixture();
        // The content type contains spaces and no slash, so it is not a valid media type and the
        // form cannot be turned into a request. The operation must still complete, or a routine
        // waiting for it would hang.
        var form = new MultipartForm().AddFile("zip_file", [1], "log.zip", contentType: "not a media type");
        using var request = WebRequest.Post(f.Server.UrlOf("api/search/log_error"), form);

        f.SendAndWait(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotEqual("", request.Error);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The number is read while the listener
    /// is running, and once it stops nothing listens there, so a connection is refused.
    /// </summary>
    internal static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private sealed class UpdateProbe : Behaviour
    {
        /// <summary>
        /// Minus one means that no update has run yet.
        /// </summary>
        public int LastUpdateFrame = -1;

        protected override void Update() => LastUpdateFrame = World.Time.FrameCount;
    }

    /// <summary>
    /// Blocks the transfer inside its second chunk. SecondChunk tells the test that the point is
    /// reached, and Release lets the transfer go on.
    /// </summary>
    private sealed class GatedHandler : DownloadHandler
    {
        private int _chunks;

        public ManualResetEventSlim SecondChunk { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public long Received { get; private set; }

        protected override void OnData(ReadOnlySpan<byte> chunk)
        {
            if (++_chunks == 2)
            {
                SecondChunk.Set();
                // The wait is bounded, so a test that fails before releasing does not block the
                // transfer for good.
                Release.Wait(TimeSpan.FromSeconds(10));
            }
            // Counted after the gate, so while the handler is held Received covers the first chunk
            // only.
            Received += chunk.Length;
        }
    }

    /// <summary>
    /// Accepts the body and fails only at the end, which separates a processing error from a
    /// transfer error.
    /// </summary>
    private sealed class RejectingHandler : DownloadHandler
    {
        protected override void OnData(ReadOnlySpan<byte> chunk) { }

        protected override void OnComplete() => throw new InvalidDataException("not a bundle");
    }
}
