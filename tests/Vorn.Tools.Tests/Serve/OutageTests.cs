/*
 * Takes a running content server down and checks what its clients, and other programs that want
 * its port, see until it is back. GoDownAsync begins an outage in one of two modes; it ends when
 * its time is up or when BringUpAsync is called, and the Ended task of the returned outage reports
 * that. Tests that inspect the down state use an endless outage and end it themselves. Most waits
 * on the server carry a time limit, so a hang becomes a failure.
 */
using System.Net;
using System.Net.Sockets;
using Vorn.ContentServing;
using Xunit;

namespace Vorn.Tools.Tests.Serve;

/// <summary>The server down for a while, refusing or closing connections, then answering again on the same port.</summary>
public sealed class OutageTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Runs two outages in a row, an endless one ended by hand and a timed one, so the server must
    /// also be able to go down again after it has come back.
    /// </summary>
    [Theory]
    [InlineData(OutageMode.Refuse)]
    [InlineData(OutageMode.Close)]
    public async Task ADownServerDoesNotAnswerThenAnswersAgainOnTheSamePort(OutageMode mode)
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write("file.bin", 5000);
        var url = served.Url("file.bin");
        // An answer before the outage shows that the later failure is not caused by the URL or the
        // file.
        using (var before = await ServedFolder.GetAsync(url))
        {
            Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        }

        // Down until brought up: the checks of the outage cannot come after its end, however late they run.
        await served.Server.GoDownAsync(Timeout.InfiniteTimeSpan, mode);
        Assert.True(served.Server.IsDown);
        // Record.ExceptionAsync gives null if the request is answered. Both branches below reject
        // null, so an answer during the outage fails the test in either mode.
        var error = await Record.ExceptionAsync(() => ServedFolder.GetAsync(url));
        if (mode == OutageMode.Refuse)
        {
            Assert.Equal(SocketError.ConnectionRefused, Assert.IsType<SocketException>(Assert.IsType<HttpRequestException>(error).InnerException).SocketErrorCode);
        }
        else if (error is not (HttpRequestException or SocketException { SocketErrorCode: SocketError.NotConnected }))
        {
            // A connection closed at once reaches the client as a failed request or, when it is closed before the
            // client has read the peer's address, as that socket error itself.
            Assert.Fail("the closed connection should fail the request, not: " + (error?.ToString() ?? "an answer"));
        }
        await served.Server.BringUpAsync();

        // A timed outage ends by itself.
        var outage = await served.Server.GoDownAsync(TimeSpan.FromMilliseconds(200), mode);
        // Ended must complete by itself, and IsDown must already be false by then. The ten seconds
        // are only a guard against waiting for ever on a 200 ms outage.
        await outage.Ended.WaitAsync(TimeSpan.FromSeconds(10), Cancel);
        Assert.False(served.Server.IsDown);
        Assert.Equal(bytes, await ServedFolder.Http.GetByteArrayAsync(url, Cancel));
        // The URL was built before the outages and BaseUrl is read after them, so a changed port
        // would show here.
        Assert.StartsWith(served.Server.BaseUrl, url, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second address is the wildcard, which includes loopback. Binding either one must fail
    /// while the server is down, or another program could take the port and BringUpAsync could not
    /// get it back.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("0.0.0.0")]
    public async Task ARefusingOutageKeepsItsPortFromOtherPrograms(string otherAddress)
    {
        await using var served = await ServedFolder.StartAsync();
        var bytes = served.Write("file.bin", 100);
        var port = served.Server.BaseUri.Port;

        await served.Server.GoDownAsync(Timeout.InfiniteTimeSpan, OutageMode.Refuse);

        // .NET asks to reuse the address on every bind (SO_REUSEADDR), as most servers do.
        using (var other = new TcpListener(IPAddress.Parse(otherAddress), port))
        {
            var taken = Assert.Throws<SocketException>(() => other.Start());
            Assert.Equal(SocketError.AddressAlreadyInUse, taken.SocketErrorCode);
        }
        // Holding the port must not turn into accepting connections on it: clients still have to
        // be refused at once.
        using (var client = new TcpClient())
        {
            var refused = await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, port, Cancel).AsTask());
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }
        await served.Server.BringUpAsync();

        Assert.Equal(bytes, await ServedFolder.Http.GetByteArrayAsync(served.Url("file.bin"), Cancel));
        // The running server must hold its port as firmly after the outage as the outage itself
        // did.
        using var again = new TcpListener(IPAddress.Loopback, port);
        Assert.Equal(SocketError.AddressAlreadyInUse, Assert.Throws<SocketException>(() => again.Start()).SocketErrorCode);
    }

    [Theory]
    [InlineData("a plain listener")]
    [InlineData("a content server")]
    [InlineData("a content server that is down")]
    public async Task NoServerStartsOnAPortInUse(string occupant)
    {
        await using var served = await ServedFolder.StartAsync();
        // Nothing is bound until Start is called, so in the two content server cases this listener
        // takes no port. Port 0 lets the system choose a free one, which can be read only after
        // Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        int port;
        if (occupant == "a plain listener")
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        else
        {
            port = served.Server.BaseUri.Port;
            if (occupant.EndsWith("down", StringComparison.Ordinal))
                await served.Server.GoDownAsync(Timeout.InfiniteTimeSpan, OutageMode.Refuse);
        }

        // The port is shared with the outage's placeholder only, never with a second server.
        var error = await Assert.ThrowsAsync<ContentServerException>(() => ContentServer.StartAsync(new ContentServerOptions { Root = served.Root, Port = port }, Cancel));
        Assert.Equal("cannot listen on 127.0.0.1:" + port + ": Address already in use", error.Message);
    }

    /// <summary>
    /// The stall keeps a transfer open for as long as the test needs it. Without the outage the
    /// copy would run into its ten-second limit, and that TimeoutException is not an IOException,
    /// so the test would fail.
    /// </summary>
    [Theory]
    [InlineData(OutageMode.Refuse)]
    [InlineData(OutageMode.Close)]
    public async Task AnOutageCutsTheTransfersInFlight(OutageMode mode)
    {
        await using var served = await ServedFolder.StartAsync();
        served.Write("big.bin", 200_000);
        served.Server.Faults.Stall("/big.bin", 1000, Timeout.InfiniteTimeSpan);
        // Returning after the headers matters here, because a call that buffers the whole body
        // would itself wait on the stall.
        using var response = await ServedFolder.Http.GetAsync(served.Url("big.bin"), HttpCompletionOption.ResponseHeadersRead, Cancel);
        await using var body = await response.Content.ReadAsStreamAsync(Cancel);
        // Reading exactly the 1000 bytes sent before the stall proves that the transfer is under
        // way when the outage begins.
        await body.ReadExactlyAsync(new byte[1000], Cancel);

        await served.Server.GoDownAsync(Timeout.InfiniteTimeSpan, mode);

        // The stalled body ends with an error instead of waiting on.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(Stream.Null, Cancel).WaitAsync(TimeSpan.FromSeconds(10), Cancel));
        await served.Server.BringUpAsync();
        // The full length arrives this time, so the stall must have been used up by the first
        // request.
        Assert.Equal(200_000, (await ServedFolder.Http.GetByteArrayAsync(served.Url("big.bin"), Cancel)).Length);
    }

    [Fact]
    public async Task AnOutageWithoutEndLastsUntilBroughtUp()
    {
        await using var served = await ServedFolder.StartAsync();
        served.Write("a.txt", 3);

        var outage = await served.Server.GoDownAsync(Timeout.InfiniteTimeSpan);
        // A second outage is refused while one is running, and the attempt must not end or shorten
        // the first, which is why Ended is checked after a pause.
        await Assert.ThrowsAsync<InvalidOperationException>(() => served.Server.GoDownAsync(TimeSpan.FromSeconds(1)));
        await Task.Delay(300, Cancel);
        Assert.False(outage.Ended.IsCompleted);
        await served.Server.BringUpAsync();

        // There is no wait here: Ended has to be complete by the time BringUpAsync returns.
        Assert.True(outage.Ended.IsCompletedSuccessfully);
        Assert.Equal(HttpStatusCode.OK, (await ServedFolder.GetAsync(served.Url("a.txt"))).StatusCode);
        // No mode was passed, so the text also shows that refusing is the default.
        Assert.Equal("down (refuse) until brought up", outage.ToString());
    }
}
