/*
 * Checks that a web request can turn its downloaded body into a loaded AssetBundle. BundleWriter
 * makes the bytes, a local server sends them, and a DownloadHandlerAssetBundle, attached before
 * the request is sent, collects them and offers the result as AssetBundle. A bad body and a failed
 * status must both leave that property null, but with different request results. The last test
 * uses its own bare TCP listener, because it needs an answer without a Content-Length.
 */
using Xunit;

namespace Vorn.Engine.Tests.Net;

public sealed class DownloadHandlerAssetBundleTests
{
    /// <summary>
    /// Builds the smallest useful bundle in memory: one text asset, whose content the first test
    /// reads back.
    /// </summary>
    private static byte[] Bundle() =>
        BundleWriter.Write([new BundleInput("a.txt", AssetKind.Text, "over the wire"u8.ToArray())]);

    [Fact]
    public void ABundleBodyBecomesALoadedBundleOnTheMainThread()
    {
        using var f = new WebRequestFixture();
        File.WriteAllBytes(Path.Combine(f.Root, "b.bundle"), Bundle());
        using var request = WebRequest.Get(f.Server.UrlOf("b.bundle"));
        var handler = new DownloadHandlerAssetBundle(request.Url);
        request.DownloadHandler = handler;

        f.SendAndWait(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        var bundle = handler.AssetBundle;
        Assert.NotNull(bundle);
        // A second read must return the same instance and not load the body again.
        Assert.Same(bundle, handler.AssetBundle);
        Assert.Equal("over the wire", bundle.LoadAsset<TextAsset>("a.txt")!.Text);
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());
        // Takes the bundle off the list of loaded bundles, which another test here expects to be
        // empty.
        bundle.Unload(true);
    }

    [Theory]
    [InlineData("not a bundle at all")]
    [InlineData("")]
    public void ABodyThatIsNoBundleIsADataProcessingErrorWithoutBundle(string body)
    {
        using var f = new WebRequestFixture();
        File.WriteAllText(Path.Combine(f.Root, "junk.bundle"), body);
        using var request = WebRequest.Get(f.Server.UrlOf("junk.bundle"));
        var handler = new DownloadHandlerAssetBundle();
        request.DownloadHandler = handler;

        f.SendAndWait(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // Only the fixed start is compared; the reason after the colon depends on the body.
        Assert.StartsWith("The downloaded body is not a bundle: ", request.Error, StringComparison.Ordinal);
        Assert.Null(handler.AssetBundle);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AFailedAnswerGivesNoBundle()
    {
        using var f = new WebRequestFixture();
        File.WriteAllBytes(Path.Combine(f.Root, "b.bundle"), Bundle());
        // The file exists and is a valid bundle, so the missing bundle can only come from the 503.
        // The fault is registered by path, with its leading slash.
        f.Server.Faults.Fail("/b.bundle", 503);
        using var request = WebRequest.Get(f.Server.UrlOf("b.bundle"));
        var handler = new DownloadHandlerAssetBundle();
        request.DownloadHandler = handler;

        f.SendAndWait(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Null(handler.AssetBundle);
    }

    [Fact]
    public void ABodyOfUnannouncedLengthIsCollectedWhole()
    {
        using var host = new HeadlessHost();
        // 300,000 bytes of content do not fit in one small read, so the handler has to join
        // several chunks without knowing the total.
        var big = BundleWriter.Write([new BundleInput("big.txt", AssetKind.Text, new byte[300_000])]);
        // Answers without Content-Length and ends the body by closing the connection.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which can be read from LocalEndpoint only
        // after Start.
        listener.Start();
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var head = "";
            // The request head may come in several reads, so text is gathered until the blank line
            // that ends it.
            while (!head.Contains("\r\n\r\n", StringComparison.Ordinal))
                head += System.Text.Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer));
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            await stream.WriteAsync(big);
        }, TestContext.Current.CancellationToken);
        try
        {
            using var request = WebRequest.Get("http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port + "/big.bundle");
            var handler = new DownloadHandlerAssetBundle();
            request.DownloadHandler = handler;
            var operation = request.SendWebRequest();
            host.RunUntil(() => operation.IsDone);

            Assert.Equal(WebRequestResult.Success, request.Result);
            // Proves the premise of the test: no length was announced, so the end of the body is
            // known only from the closed connection.
            Assert.Null(request.GetResponseHeader("Content-Length"));
            Assert.Equal(300_000, handler.AssetBundle!.LoadAsset<TextAsset>("big.txt")!.Data.Length);
        }
        finally
        {
            listener.Stop();
        }
    }
}
