using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Player;

/// <summary>
/// Work the boot does later, done once on a worker while the main thread starts the world: the
/// first HTTP exchange and the first JSON records cost their code's first run (tens of
/// milliseconds each), and here that happens on another core. It talks only to a listener of its
/// own on loopback and keeps nothing; a failure only means the boot pays for it itself.
/// </summary>
internal static class StartWarmUp
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    public static Task Begin() => Task.Run(async () =>
    {
        try
        {
            Vorn.Engine.JsonRecords.FromJson<Dictionary<string, string>>("{\"warm\":\"up\"}");
            await HttpExchangeAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            // Nothing depends on the warm-up: the boot then pays for its first exchange itself.
        }
    });

    /// <summary>One GET to a listener that answers every request with an empty 204.</summary>
    private static async Task HttpExchangeAsync()
    {
        using var limit = new CancellationTokenSource(Limit);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var answer = AnswerOnceAsync(listener, limit.Token);
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false });
        using var response = await client.GetAsync(new Uri("http://127.0.0.1:" + port + "/"), limit.Token).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
        await answer.ConfigureAwait(false);
    }

    private static async Task AnswerOnceAsync(TcpListener listener, CancellationToken token)
    {
        using var socket = await listener.AcceptSocketAsync(token).ConfigureAwait(false);
        var request = new byte[4096];
        var read = 0;
        while (read < request.Length && !Encoding.ASCII.GetString(request, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await socket.ReceiveAsync(request.AsMemory(read), token).ConfigureAwait(false);
            if (n == 0)
                return;
            read += n;
        }
        await socket.SendAsync("HTTP/1.1 204 No Content\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), token).ConfigureAwait(false);
    }
}
