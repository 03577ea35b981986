/*
 * Checks BlockingFetch.Get, which downloads a URL on the calling thread and returns either the
 * bytes or an error text. RawHttpServer plays one scripted answer per case, and a HeadlessHost
 * supplies the world whose default idle time-out the fetch uses. Failures must leave Data null and
 * explain themselves in Error, while a body that fits must arrive byte for byte. The last test
 * puts a file URL under the same size cap.
 */
using Vorn.Tests.Net;
using Xunit;

namespace Vorn.Engine.Tests.Net;

/// <summary>The fetch a thread waits for: the web requests' idle time-out and body cap, without the main-thread queue.</summary>
public sealed class BlockingFetchTests
{
    /// <summary>
    /// Bytes repeat with period 256 (index 37 gives 259, stored as 3), so a lost or shifted block
    /// would show in a comparison.
    /// </summary>
    private static readonly byte[] Body = [.. Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7))];

    /// <summary>
    /// Pairs the name of a scripted answer with the start of the error it must give. The name has
    /// to match a case of the switch below, or the answer falls through to the 404.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "silence", "Request stalled: no data for 0.5 s" },
        { "half a body, then silence", "Request stalled: no data for 0.5 s" },
        { "announced over the cap", "The answer is 20000 bytes, more than the 10000 bytes this request accepts." },
        { "unannounced over the cap", "The answer is larger, more than the 10000 bytes this request accepts." },
        { "cut short", "The response ended prematurely" },
        { "error status", "HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedFetchGivesNoBodyAndSaysWhy(string answer, string error)
    {
        using var server = RawHttpServer.Start(_ => answer switch
        {
            "silence" => RawReply.Silence(),
            "half a body, then silence" => RawReply.Stall(9_000, Body[..8_000]),
            "announced over the cap" => RawReply.Ok(Body),
            "unannounced over the cap" => RawReply.Unsized(Body),
            "cut short" => RawReply.Cut(9_000, Body[..8_000]),
            _ => RawReply.Status(404, "Not Found", "gone"u8.ToArray()),
        });
        using var host = new HeadlessHost();
        // Short for the stalls, which end the same way whichever part of the transfer it cuts; the
        // other answers' headers must get through.
        if (error.StartsWith("Request stalled", StringComparison.Ordinal))
            WebRequest.DefaultIdleTimeout = 0.5;

        // The cap of 10,000 lies below the full 20,000-byte body but above the 9,000 bytes
        // announced by the stalled and cut answers, so those fail for their own reason and not for
        // their size.
        var result = BlockingFetch.Get(server.UrlOf("asset.bin"), maxBytes: 10_000, timeoutSeconds: 30);

        Assert.Null(result.Data);
        Assert.StartsWith(error, result.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyWithinTheCapIsReturnedWhole(bool announced)
    {
        using var server = RawHttpServer.Start(_ => announced ? RawReply.Ok(Body) : RawReply.Unsized(Body));
        using var host = new HeadlessHost();

        // The cap equals the body's length, which shows that the limit itself is still allowed.
        var result = BlockingFetch.Get(server.UrlOf("asset.bin"), maxBytes: Body.Length, timeoutSeconds: 30);

        Assert.Equal("", result.Error);
        Assert.Equal(Body, result.Data);
    }

    [Fact]
    public void AFileUrlIsReadUnderTheSameCap()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-fetch-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, Body);
        try
        {
            var url = WebRequest.UrlFromPath(path);
            Assert.Equal(Body, BlockingFetch.Get(url, maxBytes: Body.Length, timeoutSeconds: 30).Data);
            Assert.StartsWith("The answer is 20000 bytes", BlockingFetch.Get(url, maxBytes: 100, timeoutSeconds: 30).Error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
