/*
 * Checks that WebRequest also serves local files through file URLs. UrlFromPath turns a path into
 * a URL, the request is sent like a web request, and the host is run until the operation is done.
 * Reading works with GET only, and a missing file or a POST ends as a ConnectionError with a
 * telling message.
 */
using Xunit;

namespace Vorn.Engine.Tests.Net;

public sealed class FileUrlTests
{
    [Fact]
    public void LocalFileIsReadThroughAFileUrl()
    {
        using var host = new HeadlessHost();
        var dir = Directory.CreateTempSubdirectory("vorn file url ");
        try
        {
            // The spaces and the "#" must be escaped: left as it is, "#" would start the URL's
            // fragment and cut the file name short.
            var path = Path.Combine(dir.FullName, "a #1.json");
            File.WriteAllText(path, "{\"k\":1}");
            var url = WebRequest.UrlFromPath(path);
            Assert.StartsWith("file:///", url, StringComparison.Ordinal);
            using var request = WebRequest.Get(url);

            var operation = request.SendWebRequest();
            host.RunUntil(() => operation.IsDone);

            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal("{\"k\":1}", request.Text);
            // No HTTP exchange takes place, so there is no status code and the value stays 0 even
            // on success.
            Assert.Equal(0, request.ResponseCode);
            Assert.Equal(1f, request.DownloadProgress);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void MissingFileIsAConnectionError()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(Path.GetTempPath(), "vorn-missing-" + Guid.NewGuid().ToString("N"), "pa.json");
        using var request = WebRequest.Get(WebRequest.UrlFromPath(path));

        var operation = request.SendWebRequest();
        host.RunUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The message shows the plain path and not the escaped URL.
        Assert.Equal("Cannot open file: " + path, request.Error);
    }

    [Fact]
    public void FileUrlsCannotBePosted()
    {
        using var host = new HeadlessHost();
        // GetTempFileName creates the file, so the refusal below cannot be due to a missing one.
        var path = Path.GetTempFileName();
        try
        {
            using var request = WebRequest.Post(WebRequest.UrlFromPath(path), new MultipartForm().AddField("a", "b"));

            var operation = request.SendWebRequest();
            host.RunUntil(() => operation.IsDone);

            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.StartsWith("file:// URLs can only be read with GET", request.Error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/sa/pa.json")]
    [InlineData("file:///already/a/url.txt")]
    public void UrlsStayAsTheyAre(string url) => Assert.Equal(url, WebRequest.UrlFromPath(url));
}
