/*
 * Requests paths that climb out of the served folder, name hidden files or point at uploads, and
 * checks that the server gives none of them away. The forbidden files really exist and hold a
 * known text, so a refusal cannot be mistaken for a missing file. Both tests send their request
 * through RawGetAsync, which writes it straight to a TCP connection.
 */
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace Vorn.Tools.Tests.Serve;

public sealed class PathSafetyTests
{
    private const string Secret = "outside-secret";

    /// <summary>
    /// The first five paths climb to the parent folder: plainly, through a subfolder, with encoded
    /// dots, with an encoded slash and with an encoded backslash. The other three stay inside the
    /// root but pass through a name that starts with a dot.
    /// </summary>
    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/sub/../../outside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/..%2Foutside.txt")]
    [InlineData("/..%5Coutside.txt")]
    [InlineData("/.hidden")]
    [InlineData("/sub/.git/config")]
    [InlineData("/.uploads/stored.zip")]
    public async Task PathsOutsideTheFolderOrHiddenAreNeverServed(string rawPath)
    {
        await using var served = await ServedFolder.StartAsync();
        // The file lies beside the served folder, exactly where "/../outside.txt" would lead, so
        // it has to be deleted separately.
        var outside = Path.Combine(Path.GetDirectoryName(served.Root)!, "outside.txt");
        File.WriteAllText(outside, Secret);
        try
        {
            served.Write(".hidden", Encoding.UTF8.GetBytes(Secret));
            served.Write("sub/.git/config", Encoding.UTF8.GetBytes(Secret));
            served.Write(".uploads/stored.zip", Encoding.UTF8.GetBytes(Secret));

            var (status, body) = await RawGetAsync(served.Server.BaseUri, rawPath);

            Assert.True(status is 400 or 404, rawPath + " answered " + status);
            Assert.DoesNotContain(Secret, body, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// The name "incoming" has no leading dot, so the rule for hidden names does not cover it. Only
    /// its role as UploadFolder keeps it from being served.
    /// </summary>
    [Fact]
    public async Task AnUploadFolderOutsideTheDotNameIsNotServedEither()
    {
        var root = Directory.CreateTempSubdirectory("vorn-serve-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "incoming"));
            File.WriteAllText(Path.Combine(root, "incoming", "a.zip"), Secret);
            await using var server = await ContentServing.ContentServer.StartAsync(
                new ContentServing.ContentServerOptions { Root = root, UploadFolder = Path.Combine(root, "incoming") },
                TestContext.Current.CancellationToken);

            var (status, _) = await RawGetAsync(server.BaseUri, "/incoming/a.zip");

            Assert.Equal(404, status);
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before its folder is
            // deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    // HttpClient cleans dot segments out of URLs, so these requests are written by hand.
    private static async Task<(int Status, string Body)> RawGetAsync(Uri server, string rawPath)
    {
        var cancel = TestContext.Current.CancellationToken;
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port, cancel);
        var stream = client.GetStream();
        // "Connection: close" makes the server end the connection after its answer; reading to the
        // end would otherwise last until the timeout.
        var request = "GET " + rawPath + " HTTP/1.1\r\nHost: " + server.Authority + "\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), cancel);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(20));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync(timeout.Token);
        // The status is the second word of the first line: "HTTP/1.1 404 Not Found" gives 404. The
        // returned text is the whole response, so the search for the secret covers the headers
        // too.
        var status = int.Parse(response.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, response);
    }
}
