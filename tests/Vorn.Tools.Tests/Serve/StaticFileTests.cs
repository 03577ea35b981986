/*
 * Checks how the content server answers plain file requests: byte ranges, unchanged and rewritten
 * files, unusual file names, missing files and the request log. Nearly all tests start a
 * ServedFolder, write a file of known bytes, fetch it over HTTP and compare status, headers and
 * body with those bytes. The last test starts the server through its blocking entry point instead,
 * and so manages its own folder.
 */
using System.Net;
using Vorn.ContentServing;
using Xunit;

namespace Vorn.Tools.Tests.Serve;

public sealed class StaticFileTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Both expected positions are inclusive. An end past the file is cut to the last byte, so
    /// 4990-6000 becomes 4990-4999; "-10" asks for the last ten bytes, from 5000 - 10 = 4990; and
    /// "Bytes" shows that the unit's case does not matter.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-", 1000, 4999)]
    [InlineData("bytes=0-1", 0, 1)]
    [InlineData("bytes=4990-6000", 4990, 4999)]
    [InlineData("bytes=-10", 4990, 4999)]
    [InlineData("Bytes=0-1", 0, 1)]
    public async Task RangeGetsPartialContent(string range, int first, int last)
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write("data/file.bin", 5000);

        using var response = await ServedFolder.GetAsync(served.Url("data/file.bin"), range);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("bytes " + first + "-" + last + "/5000", response.Content.Headers.ContentRange?.ToString());
        // A C# slice excludes its end, so the inclusive last position needs one more: "bytes=0-1"
        // compares bytes[0..2], two bytes.
        Assert.Equal(bytes[first..(last + 1)], await response.Content.ReadAsByteArrayAsync(Cancel));
    }

    // A range in a unit the server does not know is ignored: the whole file, as for no Range at all.
    [Theory]
    [InlineData("items=0-1")]
    [InlineData("items=5000-")]
    [InlineData("pages=-10")]
    [InlineData("bytes0-1")]
    public async Task ARangeOfAnotherUnitGetsTheWholeFile(string range)
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write("file.bin", 5000);

        using var response = await ServedFolder.GetAsync(served.Url("file.bin"), range);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync(Cancel));
        // The log keeps the header as it was sent, even though the answer ignored it.
        Assert.Equal(range, served.Server.Requests.Single().Range);
    }

    [Fact]
    public async Task RangePastTheEndIsUnsatisfiable()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Write("file.bin", 5000);

        using var response = await ServedFolder.GetAsync(served.Url("file.bin"), "bytes=5000-");

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */5000", response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task WholeFileHasLastModifiedAndAnswers304WhenUnchanged()
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write("file.bin", 5000);
        // HTTP dates carry whole seconds only; a stamp with a fraction would not come back equal.
        var stamp = new DateTime(2024, 3, 5, 21, 7, 9, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(Path.Combine(served.Root, "file.bin"), stamp);

        using var response = await ServedFolder.GetAsync(served.Url("file.bin"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(stamp, response.Content.Headers.LastModified?.UtcDateTime);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync(Cancel));

        using var again = new HttpRequestMessage(HttpMethod.Get, served.Url("file.bin"));
        // The stamp's UTC kind gives the header a zero offset, so it names the same instant as the
        // file's time and the file counts as unchanged.
        again.Headers.IfModifiedSince = stamp;
        using var notModified = await ServedFolder.Http.SendAsync(again, Cancel);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
    }

    /// <summary>
    /// Nested folders, uncommon extensions and a name without one must all give 200 with the exact
    /// bytes; a server that refuses unknown content types would fail here.
    /// </summary>
    [Theory]
    [InlineData("AppPack/1.2.3/Android/ui/main.pack")]
    [InlineData("assetbundle/ui/main_0123ABCD.bundle")]
    [InlineData("lua/chunk.bytes")]
    [InlineData("no-extension")]
    public async Task EveryFileTypeIsServedAsBytes(string path)
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write(path, 300);

        using var response = await ServedFolder.GetAsync(served.Url(path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync(Cancel));
    }

    [Fact]
    public async Task MissingFileIs404()
    {
        await using var served = await ServedFolder.StartAsync();

        using var response = await ServedFolder.GetAsync(served.Url("nothing/here.pack"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task ARewrittenFileIsServedNewWithANewLastModified()
    {
        await using var served = await ServedFolder.StartAsync();
        var path = Path.Combine(served.Root, "changing.bin");
        served.Write("changing.bin", [1, 2, 3]);
        // Times are set by hand because two quick writes can fall within one second, and
        // Last-Modified could then not tell them apart. Here they differ by five seconds.
        File.SetLastWriteTimeUtc(path, new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        using var first = await ServedFolder.GetAsync(served.Url("changing.bin"));

        served.Write("changing.bin", [4, 5, 6, 7]);
        File.SetLastWriteTimeUtc(path, new DateTime(2024, 1, 1, 0, 0, 5, DateTimeKind.Utc));
        using var second = await ServedFolder.GetAsync(served.Url("changing.bin"));

        // Both content and length change, from three bytes to four, so an answer reusing the first
        // content or its length would show.
        Assert.Equal([4, 5, 6, 7], await second.Content.ReadAsByteArrayAsync(Cancel));
        Assert.NotEqual(first.Content.Headers.LastModified, second.Content.Headers.LastModified);
    }

    [Fact]
    public async Task RequestLogRecordsPathRangeAndStatus()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Write("file.bin", 5000);

        (await ServedFolder.GetAsync(served.Url("file.bin"), "bytes=1000-")).Dispose();
        (await ServedFolder.GetAsync(served.Url("missing.bin"))).Dispose();

        // Each request is answered before the next is sent, so the entries' order is known: the
        // range request first, the missing file second.
        var log = served.Server.Requests;
        Assert.Equal(2, log.Count);
        Assert.Equal(("/file.bin", "bytes=1000-", 206), (log[0].Path, log[0].Range, log[0].Status));
        // A request without a Range header is logged with null, and a failed lookup is logged like
        // a successful one.
        Assert.Equal(("/missing.bin", (string?)null, 404), (log[1].Path, log[1].Range, log[1].Status));
    }

    [Fact]
    public void BlockingStartServesToo()
    {
        var root = Directory.CreateTempSubdirectory("vorn-serve-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "a.txt"), "hello");
            // Declared inside the try block, so the server is disposed before the finally block
            // deletes its folder.
            using var server = ContentServer.Start(root);
            Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);
            // Callers append relative paths straight to BaseUrl, so it has to end in a slash.
            Assert.EndsWith("/", server.BaseUrl, StringComparison.Ordinal);
            using var response = ServedFolder.Http.Send(new HttpRequestMessage(HttpMethod.Get, server.UrlOf("a.txt")), Cancel);
            using var reader = new StreamReader(response.Content.ReadAsStream(Cancel));
            Assert.Equal("hello", reader.ReadToEnd());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
