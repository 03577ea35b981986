/*
 * Sends one request per case to a freshly started server and compares the response's content
 * length with the number of bytes read. The cases cover files, a range error, refused methods, an
 * injected failure and uploads that succeed or are rejected. The server is prepared the same way
 * for each of them; the path and the "sent" word decide which answer comes back.
 */
using System.Net;
using Xunit;

namespace Vorn.Tools.Tests.Serve;

/// <summary>Every answer, the server's own texts included, announces its length, so a cut one is seen as cut.</summary>
public sealed class AnswerLengthTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Theory]
    [InlineData("GET", "file.bin", null, HttpStatusCode.OK)]
    [InlineData("GET", "file.bin", "range past the end", HttpStatusCode.RequestedRangeNotSatisfiable)]
    [InlineData("GET", "boot.json", null, HttpStatusCode.OK)]
    [InlineData("GET", "missing.bin", null, HttpStatusCode.NotFound)]
    [InlineData("GET", ".hidden", null, HttpStatusCode.NotFound)]
    [InlineData("GET", "failing.bin", null, HttpStatusCode.ServiceUnavailable)]
    [InlineData("POST", "file.bin", "text", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "api/search/log_error", null, HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "api/search/log_error", "text", HttpStatusCode.BadRequest)]
    [InlineData("POST", "api/search/log_error", "form", HttpStatusCode.OK)]
    [InlineData("POST", "api/search/log_error", "form over the limit", HttpStatusCode.RequestEntityTooLarge)]
    public async Task EveryAnswerCarriesItsLength(string method, string path, string? sent, HttpStatusCode status)
    {
        // The limit lies between the two forms used below: three bytes fit, 3000 do not.
        await using var served = await ServedFolder.StartAsync(maxUploadBytes: 2000);
        served.Write("file.bin", 5000);
        // The text holds a placeholder. The length is checked against the body received, not the
        // file on disk, so the test holds even if the server sends a text of another length.
        served.Write("boot.json", System.Text.Encoding.UTF8.GetBytes("{\"platform_url\":\"{{SERVER_ORIGIN}}\"}"));
        // No such file is written, so the 503 also shows that a fault answers where a plain
        // request would get a 404.
        served.Server.Faults.Fail("/failing.bin", 503);
        using var request = new HttpRequestMessage(new HttpMethod(method), served.Url(path));
        request.Content = sent switch
        {
            "text" => new StringContent("x"),
            "form" => LogUploadTests.Form("d", [1, 2, 3]),
            "form over the limit" => LogUploadTests.Form("d", new byte[3000]),
            _ => null,
        };
        // The file has 5000 bytes, so a range starting at 9000 has nothing to send and must give
        // 416.
        if (sent == "range past the end")
            request.Headers.TryAddWithoutValidation("Range", "bytes=9000-");

        using var response = await ServedFolder.Http.SendAsync(request, Cancel);
        var body = await response.Content.ReadAsByteArrayAsync(Cancel);

        Assert.Equal(status, response.StatusCode);
        // The property is null when the header is absent, so null and false both pass; only a
        // chunked answer fails.
        Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
    }
}
