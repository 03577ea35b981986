/*
 * Checks the faults a content server can inject: failed, cut, corrupted, delayed, stalled, slowed
 * and oversized answers. Each test starts its own server, arms a fault for a path through
 * Server.Faults, and then makes real HTTP requests. It judges the result from the client's side,
 * and often from the server's request log too, which records the fault applied and whether the
 * request was aborted. Many tests end with a second, clean request to show that the fault was used
 * up. ReadUntilErrorAsync serves the cut answers by keeping the bytes that came before the
 * connection broke.
 */
using System.Net;
using Vorn.ContentServing;
using Xunit;

namespace Vorn.Tools.Tests.Serve;

public sealed class FaultTests
{
    /// <summary>
    /// Read anew at each use, because the current test context differs from test to test.
    /// </summary>
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task FailAnswersTheStatusNTimesThenServes()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Write("boot.json", 10);
        var fault = served.Server.Faults.Fail("/boot.json", 503, times: 3);

        var statuses = new List<HttpStatusCode>();
        // One request more than the fault's three, so the last shows the file being served again.
        for (var i = 0; i < 4; i++)
        {
            using var response = await ServedFolder.GetAsync(served.Url("boot.json"));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        Assert.Equal((3, 0), (fault.Applied, fault.Remaining));
        // The log keeps requests in order, and one that no fault touched has a null Fault.
        Assert.Equal(["fail 503", "fail 503", "fail 503", null], served.Server.Requests.Select(r => r.Fault));
    }

    /// <summary>
    /// A trailing * matches whatever follows the prefix, and * alone matches any path. Without it
    /// the whole path must be equal, so a fault on a.pack leaves a.pack.md5 alone.
    /// </summary>
    [Theory]
    [InlineData("/AppPack/*", "AppPack/1.0.0/a.pack", true)]
    [InlineData("/AppPack/*", "Patch/a.pack", false)]
    [InlineData("/AppPack/a.pack", "AppPack/a.pack.md5", false)]
    [InlineData("*", "anything/at/all", true)]
    public async Task FaultPathIsExactOrAPrefix(string pattern, string requested, bool faulted)
    {
        await using var served = await ServedFolder.StartAsync();
        // The file must exist, so that a pattern that does not match gives 200 and not 404.
        served.Write(requested, 10);
        served.Server.Faults.Fail(pattern, 500, FaultSet.Always);

        using var response = await ServedFolder.GetAsync(served.Url(requested));

        Assert.Equal(faulted ? HttpStatusCode.InternalServerError : HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// The cases cut before the first byte, early, and late in a 200,000-byte body.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(150_000)]
    public async Task DropCutsTheConnectionMidBodyOnce(int afterBytes)
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write("big.bin", 200_000);
        served.Server.Faults.Drop("/big.bin", afterBytes);

        // The full length is still announced, which is how the client can tell that the body was
        // cut.
        var (received, error) = await ReadUntilErrorAsync(served.Url("big.bin"), expectLength: 200_000);

        Assert.NotNull(error);
        Assert.Equal(bytes[..afterBytes], received);
        Assert.True(served.Server.Requests[0].Aborted);
        // A drop applies once unless told otherwise, so a retry gets the whole file.
        Assert.Equal(bytes, await ServedFolder.Http.GetByteArrayAsync(served.Url("big.bin"), Cancel));
    }

    [Fact]
    public async Task TruncateSendsAllButTheLastBytesThenCloses()
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write("file.bin", 5000);
        served.Server.Faults.Truncate("/file.bin", missingBytes: 1);

        var (received, error) = await ReadUntilErrorAsync(served.Url("file.bin"), expectLength: 5000);

        Assert.NotNull(error);
        Assert.Equal(bytes[..4999], received);
    }

    [Fact]
    public async Task TruncateAppliesToARangeBody()
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write("file.bin", 5000);
        served.Server.Faults.Truncate("/file.bin", missingBytes: 500);

        var (received, error) = await ReadUntilErrorAsync(served.Url("file.bin"), range: "bytes=1000-", expectLength: 4000);

        Assert.NotNull(error);
        // The range from 1000 has 4000 bytes. Leaving out the last 500 sends 3500, which are bytes
        // 1000 to 4499 of the file: the count is taken from the range body, not from the file's
        // end.
        Assert.Equal(bytes[1000..4500], received);
    }

    /// <summary>
    /// An offset past the end falls on the last byte: 1,000,000 in a 5000-byte file flips index
    /// 4999.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(1_000_000, 4999)]
    public async Task CorruptInvertsOneByte(long offset, int flipped)
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write("file.bin", 5000);
        served.Server.Faults.Corrupt("/file.bin", offset);

        var received = await ServedFolder.Http.GetByteArrayAsync(served.Url("file.bin"), Cancel);

        // Works on a copy, because the original bytes are compared again below once the fault is
        // used up.
        var expected = (byte[])bytes.Clone();
        expected[flipped] ^= 0xFF;
        Assert.Equal(expected, received);
        Assert.Equal(bytes, await ServedFolder.Http.GetByteArrayAsync(served.Url("file.bin"), Cancel));
    }

    [Fact]
    public async Task DelayHoldsTheAnswerBack()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Write("slow.bin", 10);
        served.Server.Faults.Delay("/slow.bin", TimeSpan.FromSeconds(30));
        // Has its own short timeout, so the shared client keeps its settings for the second
        // request.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };

        // The answer cannot come before the delay, so a client waiting less must give up.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => impatient.GetAsync(served.Url("slow.bin"), Cancel));
        // The server is done with a request its client left, and says so.
        await WaitUntilAsync(() => served.Server.Requests is [{ Aborted: true, Ended: not null }]);
        // Looks again a little later, so an end that was recorded and then cleared would be
        // noticed.
        await Task.Delay(200, Cancel);
        Assert.NotNull(served.Server.Requests[0].Ended);

        // The abandoned request used up the delay, so this one is answered without it.
        using var next = await ServedFolder.GetAsync(served.Url("slow.bin"));
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    [Fact]
    public async Task DelayAndAnotherFaultApplyTogether()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Write("x.bin", 10);
        served.Server.Faults.Delay("/x.bin", TimeSpan.FromMilliseconds(1));
        served.Server.Faults.Fail("/x.bin", 502);

        using var response = await ServedFolder.GetAsync(served.Url("x.bin"));

        Assert.Equal(HttpStatusCode.BadGateway, response.StatusCode);
        // Both faults are spent on the one request and listed in the order they were added.
        Assert.Equal("delay 1 ms, fail 502", served.Server.Requests[0].Fault);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public async Task StallSendsTheFirstBytesThenNothingUntilItEndsThenTheRest(int afterBytes)
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write("big.bin", 200_000);
        // Long enough that a loaded machine, slow to hand the first bytes to this test, still sees most of it.
        served.Server.Faults.Stall("/big.bin", afterBytes, TimeSpan.FromSeconds(2));

        // Returns once the headers are in. Waiting for the whole body would hide the stall, since
        // the first bytes could not be seen before the rest.
        using var response = await ServedFolder.Http.GetAsync(served.Url("big.bin"), HttpCompletionOption.ResponseHeadersRead, Cancel);
        await using var body = await response.Content.ReadAsStreamAsync(Cancel);
        var first = new byte[afterBytes];
        await body.ReadExactlyAsync(first, Cancel);
        // Starts when the first bytes have been read, which may be some time into the stall. That
        // is why the check below asks for 1 s and not the full 2 s.
        var stalled = System.Diagnostics.Stopwatch.StartNew();
        var rest = new MemoryStream();
        await body.CopyToAsync(rest, Cancel);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes, first.Concat(rest.ToArray()).ToArray());
        Assert.True(stalled.Elapsed >= TimeSpan.FromSeconds(1), "the rest came after " + stalled.ElapsedMilliseconds + " ms");
        Assert.Equal("stall after " + afterBytes + " bytes for 2000 ms", served.Server.Requests[0].Fault);
    }

    [Fact]
    public async Task AStallForEverHoldsTheConnectionOpenUntilTheClientLeaves()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Write("big.bin", 200_000);
        served.Server.Faults.Stall("/big.bin", 100, Timeout.InfiniteTimeSpan);

        // Leaving this block disposes the response with its body unread, which closes the
        // connection; the server's log is checked only after that.
        using (var response = await ServedFolder.Http.GetAsync(served.Url("big.bin"), HttpCompletionOption.ResponseHeadersRead, Cancel))
        {
            await using var body = await response.Content.ReadAsStreamAsync(Cancel);
            await body.ReadExactlyAsync(new byte[100], Cancel);
            // Linked to the test's token, so the read ends after 700 ms or when the run is
            // cancelled, whichever comes first.
            using var patience = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
            patience.CancelAfter(TimeSpan.FromMilliseconds(700));
            // Neither a byte nor the end of the body: the read waits until the client gives up.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => body.ReadAsync(new byte[1], patience.Token).AsTask());
        }

        await WaitUntilAsync(() => served.Server.Requests is [{ Aborted: true, Ended: not null }]);
        // The endless stall was also for one request, so the next gets the full file.
        using var next = await ServedFolder.GetAsync(served.Url("big.bin"));
        Assert.Equal(200_000, (await next.Content.ReadAsByteArrayAsync(Cancel)).Length);
    }

    [Fact]
    public async Task SlowBodyTricklesAtTheRate()
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write("file.bin", 20_000);
        served.Server.Faults.Slow("/file.bin", bytesPerSecond: 40_000);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var received = await ServedFolder.Http.GetByteArrayAsync(served.Url("file.bin"), Cancel);

        Assert.Equal(bytes, received);
        // 20,000 bytes at 40,000 bytes a second should take about 500 ms; the bound of 400 ms
        // leaves room for how the body is split up. There is no upper bound, so a slow machine
        // does not fail the test.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(400), "20,000 bytes at 40,000 bytes/s came in " + clock.ElapsedMilliseconds + " ms");
        Assert.Equal("slow body 40000 bytes/s", served.Server.Requests[0].Fault);
    }

    [Fact]
    public async Task HugeErrorAnswersTheStatusWithABodyOfTheSize()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Write("boot.json", 10);
        served.Server.Faults.HugeError("/boot.json", 500, 50L * 1024 * 1024);

        // Reading the headers first lets the 50 MiB body be counted as it streams, without holding
        // it in memory.
        using var response = await ServedFolder.Http.GetAsync(served.Url("boot.json"), HttpCompletionOption.ResponseHeadersRead, Cancel);
        await using var body = await response.Content.ReadAsStreamAsync(Cancel);
        // The length of the opening text compared below, its newline included.
        var head = new byte[34];
        await body.ReadExactlyAsync(head, Cancel);
        var total = head.Length + await CountAsync(body);

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal(50L * 1024 * 1024, response.Content.Headers.ContentLength);
        Assert.Equal(50L * 1024 * 1024, total);
        Assert.Equal("injected fault: a huge error body\n", System.Text.Encoding.UTF8.GetString(head));
        using var next = await ServedFolder.GetAsync(served.Url("boot.json"));
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    /// <summary>The upload's confirmation as long as it is for the device "d" and a three-byte archive.</summary>
    private static readonly int ConfirmationLength = "stored 20240305-210709-123-3fa2c01d-d.zip (3 bytes)\n".Length;

    /// <summary>
    /// Drop counts the bytes sent and truncate the bytes left out. Of the ten bytes of "not
    /// found\n", a truncate by 1 sends nine, the text without its newline; of the 52-byte upload
    /// confirmation, a drop at 10 sends "stored 202".
    /// </summary>
    [Theory]
    [InlineData("api/search/log_error", "drop", 10, "stored 202")]
    [InlineData("api/search/log_error", "truncate", 1, "stored ")]
    [InlineData("missing.bin", "drop", 0, "")]
    [InlineData("missing.bin", "truncate", 1, "not found")]
    public async Task DropAndTruncateCutTheServersOwnAnswersAsTheyCutFiles(string path, string fault, int bytes, string start)
    {
        await using var served = await ServedFolder.StartAsync();
        var upload = path.StartsWith("api/", StringComparison.Ordinal);
        if (fault == "drop")
            served.Server.Faults.Drop("/" + path, bytes);
        else
            served.Server.Faults.Truncate("/" + path, bytes);
        using var request = new HttpRequestMessage(upload ? HttpMethod.Post : HttpMethod.Get, served.Url(path));
        request.Content = upload ? LogUploadTests.Form("d", [1, 2, 3]) : null;
        // The device "d" and the three-byte archive above must match the sample behind
        // ConfirmationLength, or the announced length will differ from it.
        var length = upload ? ConfirmationLength : "not found\n".Length;

        var (received, error) = await ReadUntilErrorAsync(request, expectLength: length);

        Assert.NotNull(error);
        Assert.Equal(fault == "drop" ? bytes : length - bytes, received.Length);
        Assert.StartsWith(start, System.Text.Encoding.UTF8.GetString(received), StringComparison.Ordinal);
        Assert.True(served.Server.Requests[0].Aborted);
        // What a fault damages is the answer: the upload itself arrived whole.
        Assert.Equal(upload ? 1 : 0, Directory.Exists(served.Server.Uploads) ? Directory.GetFiles(served.Server.Uploads).Length : 0);
    }

    [Fact]
    public async Task CorruptPastTheEndOfATextAnswerInvertsItsLastByte()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Server.Faults.Corrupt("/missing.bin", offset: 1000);

        using var response = await ServedFolder.GetAsync(served.Url("missing.bin"));

        var body = await response.Content.ReadAsByteArrayAsync(Cancel);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // "not found\n" has ten bytes, so offset 1000 falls on the newline at index 9. The status
        // and the other nine bytes stay as they were.
        Assert.Equal([.. "not found"u8, (byte)('\n' ^ 0xFF)], body);
    }

    [Fact]
    public async Task UploadEndpointCanBeFailed()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Server.Faults.Fail("/api/search/log_error", 500);

        using var form = new MultipartFormDataContent { { new StringContent("d"), "device_id" }, { new ByteArrayContent([1]), "zip_file", "log.zip" } };
        using var response = await ServedFolder.Http.PostAsync(served.Url("api/search/log_error"), form, Cancel);

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // Fail replaces the handling of the upload, so nothing is stored; a drop or truncate
        // damages only the answer, and the upload is kept.
        Assert.False(Directory.Exists(served.Server.Uploads));
    }

    /// <summary>
    /// Counts the rest of a body through one reused buffer. A read may return fewer bytes than
    /// asked for, and zero marks the end.
    /// </summary>
    private static async Task<long> CountAsync(Stream body)
    {
        var buffer = new byte[64 * 1024];
        long total = 0;
        int read;
        while ((read = await body.ReadAsync(buffer, Cancel)) > 0)
        {
            total += read;
        }
        return total;
    }

    /// <summary>
    /// Polls every 20 ms, for state that the server updates on its own after the client has gone. A
    /// condition that already holds returns at once; one that stays false for 10 s fails the test.
    /// </summary>
    internal static async Task WaitUntilAsync(Func<bool> condition)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(10), "the condition did not come true within 10 s");
            await Task.Delay(20, Cancel);
        }
    }

    /// <summary>
    /// Builds a GET for the other overload. The range is added without validation, and a null range
    /// sends no such header.
    /// </summary>
    private static async Task<(byte[] Received, Exception? Error)> ReadUntilErrorAsync(string url, string? range = null, long? expectLength = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (range is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }
        return await ReadUntilErrorAsync(request, expectLength);
    }

    /// <summary>
    /// Reads a body to its end or to the break, and returns the bytes received with the exception,
    /// or null if the body was complete. A failure before the headers arrive is not caught and
    /// fails the test. The caller keeps ownership of the request.
    /// </summary>
    private static async Task<(byte[] Received, Exception? Error)> ReadUntilErrorAsync(HttpRequestMessage request, long? expectLength)
    {
        // With the default option the client would buffer the body inside this call, and a cut
        // would throw here and lose the bytes already received.
        using var response = await ServedFolder.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, Cancel);
        if (expectLength is not null)
        {
            Assert.Equal(expectLength, response.Content.Headers.ContentLength);
        }
        var received = new MemoryStream();
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(Cancel);
            var buffer = new byte[4096];
            int read;
            while ((read = await body.ReadAsync(buffer, Cancel)) > 0)
            {
                // Stores just the bytes of this read; the rest of the buffer may hold data from an
                // earlier one.
                received.Write(buffer, 0, read);
            }
            return (received.ToArray(), null);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            return (received.ToArray(), ex);
        }
    }
}
