/*
 * Posts log uploads to a content server and checks the HTTP answer together with what ends up in
 * the upload folder. Well-formed requests come from Form, while malformed ones are written as raw
 * text with the boundary b, because the HttpClient content types would build correct framing by
 * themselves. Each test starts its own server through ServedFolder, so the upload folder begins
 * without files from another test and counting the files in it is enough to prove what was stored.
 * The client ServedFolder.Http is shared.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Xunit;

namespace Vorn.Tools.Tests.Serve;

public sealed partial class LogUploadTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// A stored name is made of digit groups of 8, 6 and 3, then 8 lowercase hex digits, then a
    /// device part of 1 to 64 letters, digits, underscores or hyphens. With no dot or slash allowed
    /// before ".zip", a device id cannot add a folder or another extension.
    /// </summary>
    [GeneratedRegex(@"^\d{8}-\d{6}-\d{3}-[0-9a-f]{8}-[A-Za-z0-9_-]{1,64}\.zip$")]
    private static partial Regex StoredName();

    /// <summary>
    /// A null argument leaves its field out of the form altogether, whereas an empty deviceId still
    /// sends a device_id part with no content. The tests for a missing field and for the "unknown"
    /// name depend on that difference.
    /// </summary>
    internal static MultipartFormDataContent Form(string? deviceId, byte[]? zip, bool chunked = false)
    {
        var form = new MultipartFormDataContent();
        if (deviceId is not null)
        {
            form.Add(new StringContent(deviceId), "device_id");
        }
        if (zip is not null)
        {
            // One part of unknown length makes the length of the whole form unknown, so the
            // request goes out without a Content-Length.
            HttpContent file = chunked ? new StreamContent(new UnseekableStream(zip)) : new ByteArrayContent(zip);
            file.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
            form.Add(file, "zip_file", "log.zip");
        }
        return form;
    }

    /// <summary>
    /// Characters outside the allowed set are replaced one for one. In "../../etc/passwd" the six
    /// leading dots and slashes give six underscores and the slash after "etc" gives one more,
    /// hence "______etc_passwd". An empty id has nothing to keep and is stored as "unknown".
    /// </summary>
    [Theory]
    [InlineData("device-42", "device-42")]
    [InlineData("../../etc/passwd", "______etc_passwd")]
    [InlineData("", "unknown")]
    public async Task UploadIsStoredUnderAGeneratedNameWithItsBytesIntact(string deviceId, string nameEnd)
    {
        await using var served = await ServedFolder.StartAsync();
        // Random content makes a cut, shifted or re-encoded copy fail the byte comparison below.
        var zip = new byte[70_000];
        Random.Shared.NextBytes(zip);

        using var response = await ServedFolder.Http.PostAsync(served.Url("api/search/log_error"), Form(deviceId, zip), Cancel);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Assert.Single fails on two files as well as on none, so a temporary file left beside the
        // upload would be noticed too.
        var stored = Assert.Single(Directory.GetFiles(served.Server.Uploads));
        var name = Path.GetFileName(stored);
        Assert.Matches(StoredName(), name);
        Assert.EndsWith("-" + nameEnd + ".zip", name, StringComparison.Ordinal);
        Assert.Equal(zip, await File.ReadAllBytesAsync(stored, Cancel));
        Assert.Contains(name, await response.Content.ReadAsStringAsync(Cancel), StringComparison.Ordinal);
        // The upload has just been read from disk, so this 404 must come from the server
        // withholding it.
        Assert.Equal(HttpStatusCode.NotFound, (await ServedFolder.GetAsync(served.Url(".uploads/" + name))).StatusCode);
    }

    /// <summary>
    /// The endpoint has to be recognised behind a leading path segment as well. Three arbitrary
    /// bytes do as the file, since the upload is not expected to be a readable zip.
    /// </summary>
    [Fact]
    public async Task UploadUnderAPlatformPrefixIsAccepted()
    {
        await using var served = await ServedFolder.StartAsync();

        using var response = await ServedFolder.Http.PostAsync(served.Url("platform/api/search/log_error"), Form("d", [1, 2, 3]), Cancel);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Single(Directory.GetFiles(served.Server.Uploads));
    }

    /// <summary>
    /// Sends 5000 bytes against a limit of 1000 in two ways. With a Content-Length the server can
    /// see the excess before it reads the body; with a chunked body it finds out only while
    /// reading, and must still answer 413 and keep nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task UploadOverTheLimitIs413AndNotStored(bool chunked)
    {
        await using var served = await ServedFolder.StartAsync(maxUploadBytes: 1000);

        using var response = await ServedFolder.Http.PostAsync(served.Url("api/search/log_error"), Form("d", new byte[5000], chunked), Cancel);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains("1000 bytes", await response.Content.ReadAsStringAsync(Cancel), StringComparison.Ordinal);
        // Directory.GetFiles throws on a missing folder, so existence is checked first. A folder
        // that was never created and an empty one both pass.
        Assert.False(Directory.Exists(served.Server.Uploads) && Directory.GetFiles(served.Server.Uploads).Length > 0);
    }

    /// <summary>
    /// The first case sends only the file, the second only the device id. The answer has to name
    /// both fields in either case, so a client learns the full set from one failure.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("d", false)]
    public async Task UploadMissingAFieldIs400(string? deviceId, bool withFile)
    {
        await using var served = await ServedFolder.StartAsync();

        using var response = await ServedFolder.Http.PostAsync(
            served.Url("api/search/log_error"), Form(deviceId, withFile ? [1, 2] : null), Cancel);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync(Cancel);
        Assert.Contains("\"device_id\"", text, StringComparison.Ordinal);
        Assert.Contains("\"zip_file\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task UploadThatIsNotMultipartIs400()
    {
        await using var served = await ServedFolder.StartAsync();

        // This body is form-urlencoded. A device_id in it must not count, because the endpoint
        // reads multipart only.
        using var response = await ServedFolder.Http.PostAsync(
            served.Url("api/search/log_error"), new FormUrlEncodedContent([new("device_id", "d")]), Cancel);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// This part ends with its line break, so another delimiter can follow directly.
    /// </summary>
    private const string Part = "--b\r\nContent-Disposition: form-data; name=\"device_id\"\r\n\r\nd\r\n";
    /// <summary>
    /// This part stops right after the content "PK". A case has to append "\r\n--b" to go on, and
    /// one that appends nothing is a body cut off inside the file.
    /// </summary>
    private const string FilePart = "--b\r\nContent-Disposition: form-data; name=\"zip_file\"; filename=\"log.zip\"\r\n\r\nPK";

    /// <summary>Each case: the Content-Type, the raw body, and what the answer must say.</summary>
    public static TheoryData<string, string, string> MalformedBodies => new()
    {
        { "multipart/form-data", Part + FilePart + "\r\n--b--\r\n", "boundary" },
        { "multipart/form-data; boundary=" + new string('b', 71), Part, "boundary" },
        { "multipart/form-data; boundary=b", "", "malformed" },
        { "multipart/form-data; boundary=b", "hello, this is no multipart body", "malformed" },
        { "multipart/form-data; boundary=b", Part + FilePart, "malformed" },
        { "multipart/form-data; boundary=b", Part + FilePart + "\r\n--b", "malformed" },
        { "multipart/form-data; boundary=b", "--b\r\nno colon here\r\n\r\nx\r\n--b--\r\n", "malformed" },
        { "multipart/form-data; boundary=b", "--b\r\nX-Big: " + new string('h', 20_000) + "\r\n\r\nx\r\n--b--\r\n", "malformed" },
        { "multipart/form-data; boundary=b", "--b\r\nContent-Type: text/plain\r\n\r\nx\r\n" + FilePart + "\r\n--b--\r\n", "Content-Disposition" },
        { "multipart/form-data; boundary=b", Part + FilePart + "\r\n" + FilePart + "\r\n--b--\r\n", "twice" },
        { "multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"device_id\"\r\n\r\n" + new string('d', 5000) + "\r\n" + FilePart + "\r\n--b--\r\n", "device_id" },
    };

    /// <summary>
    /// The cases go from the outside in: a boundary that is missing or, at 71 characters, one over
    /// the permitted 70; a body that is empty, has no delimiter, or ends inside the file or the
    /// closing delimiter; a header without a colon or with 20,000 characters; then a part without a
    /// Content-Disposition, a repeated zip_file and a device_id of 5000 characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task AMalformedMultipartBodyIs400AndNothingIsStored(string contentType, string body, string says)
    {
        await using var served = await ServedFolder.StartAsync();
        using var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        // Adding the header without validation sends the text exactly as the case gives it, with
        // no parsing by the client.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await ServedFolder.Http.PostAsync(served.Url("api/search/log_error"), content, Cancel);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync(Cancel);
        Assert.Contains(says, text, StringComparison.Ordinal);
        Assert.Contains("\"zip_file\"", text, StringComparison.Ordinal);
        // Subfolders count here as well as files. Several cases fail after file content has
        // arrived, so whatever was written by then must be gone.
        Assert.False(Directory.Exists(served.Server.Uploads) && Directory.GetFileSystemEntries(served.Server.Uploads).Length > 0);
    }

    /// <summary>
    /// The file arrives before the device id that its stored name ends with, so the name cannot be
    /// settled when the file part begins.
    /// </summary>
    [Fact]
    public async Task TheFieldsMayComeInEitherOrderAndOtherFieldsAreSkipped()
    {
        await using var served = await ServedFolder.StartAsync();
        var body = "--b\r\nContent-Disposition: form-data; name=\"zip_file\"; filename=\"log.zip\"\r\n\r\nPK-zip\r\n"
            + "--b\r\nContent-Disposition: form-data; name=\"note\"\r\n\r\nignored\r\n"
            + "--b\r\nContent-Disposition: form-data; name=\"device_id\"\r\n\r\nlate-device\r\n--b--\r\n";
        using var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        // The boundary is quoted in the header only. The delimiters in the body carry no quotes,
        // so the server has to strip them before it compares.
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=\"b\"");

        using var response = await ServedFolder.Http.PostAsync(served.Url("api/search/log_error"), content, Cancel);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var stored = Assert.Single(Directory.GetFiles(served.Server.Uploads));
        Assert.EndsWith("-late-device.zip", stored, StringComparison.Ordinal);
        // The line break before the next delimiter belongs to that delimiter, so it must not
        // appear at the end of the stored file.
        Assert.Equal("PK-zip", await File.ReadAllTextAsync(stored, Cancel));
    }

    /// <summary>
    /// The answer is 405 and not 404 because the path is known and only the method is wrong.
    /// </summary>
    [Fact]
    public async Task GetOnTheUploadEndpointIs405()
    {
        await using var served = await ServedFolder.StartAsync();

        using var response = await ServedFolder.GetAsync(served.Url("api/search/log_error"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    /// <summary>Hides its length so the client sends the body chunked.</summary>
    private sealed class UnseekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only for a stream that can seek.
        /// </summary>
        public override bool CanSeek => false;
    }
}
