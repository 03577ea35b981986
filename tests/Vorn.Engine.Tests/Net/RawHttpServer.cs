using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Tests.Net;

/// <summary>
/// A loopback HTTP server (port 0) that answers each request by script, for the faults a real
/// server does not make on request: a body that stops half-way while the connection stays open, an
/// answer that never comes. Held connections are closed when the server is disposed.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// The idle time-out, in seconds, of a test whose transfer must get its legitimate part through
    /// (the headers, a body's first bytes, a second attempt) before a stall trips it: a heavily loaded
    /// machine can leave a thread waiting for seconds, never for this long.
    /// </summary>
    public const int PatientIdleTimeout = 5;

    private const int MaxHead = 64 * 1024;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, RawReply> _replyTo;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private readonly List<string> _requests = [];
    private readonly List<TcpClient> _clients = [];
    private readonly Task _accepting;

    private RawHttpServer(Func<int, RawReply> replyTo)
    {
        _replyTo = replyTo;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    /// <summary>Answers the n-th request (from 0) with <paramref name="replyTo"/>(n).</summary>
    public static RawHttpServer Start(Func<int, RawReply> replyTo) => new(replyTo);

    public int Port { get; }

    public string UrlOf(string path) => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/" + path;

    /// <summary>The request lines received so far ("GET /a.bin HTTP/1.1").</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_lock)
                return [.. _requests];
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_lock)
        {
            foreach (var client in _clients)
                client.Dispose();
        }
        _accepting.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_lock)
                    _clients.Add(client);
                _ = ServeAsync(client);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException
            || (ex is InvalidOperationException && _stop.IsCancellationRequested))
        {
            // Stopped. A loop that comes back to accept only after Dispose stopped the listener finds
            // it "not listening" rather than cancelled.
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream);
            int number;
            lock (_lock)
            {
                number = _requests.Count;
                _requests.Add(head.Split("\r\n")[0]);
            }
            var reply = _replyTo(number);
            if (reply.Head is null)
            {
                // Silence: the request (and any body) is left unread.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            await SkipBodyAsync(stream, head);
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply.Head), _stop.Token);
            var piece = Math.Max(1, (reply.Body.Length + reply.Pieces - 1) / reply.Pieces);
            for (var at = 0; at < reply.Body.Length; at += piece)
            {
                if (at > 0)
                    await Task.Delay(reply.Gap, _stop.Token);
                await stream.WriteAsync(reply.Body.AsMemory(at, Math.Min(piece, reply.Body.Length - at)), _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            if (reply.HoldOpen)
                await Task.Delay(Timeout.Infinite, _stop.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The client went away, or the server stopped.
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < MaxHead)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
                throw new IOException("The client closed the connection before its request head ended.");
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
                return Encoding.ASCII.GetString([.. head]);
        }
        throw new IOException("The request head is longer than " + MaxHead + " bytes.");
    }

    private async Task SkipBodyAsync(NetworkStream stream, string head)
    {
        var line = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        if (line is null)
            return;
        var left = long.Parse(line["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
        var buffer = new byte[64 * 1024];
        while (left > 0)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), _stop.Token);
            if (read == 0)
                return;
            left -= read;
        }
    }
}

/// <summary>One scripted answer of <see cref="RawHttpServer"/>.</summary>
/// <param name="Head">Status line and headers; null for no answer at all.</param>
/// <param name="HoldOpen">Keep the connection open, silent, after the body.</param>
/// <param name="Pieces">The body is sent in this many pieces, <paramref name="Gap"/> apart.</param>
internal sealed record RawReply(string? Head, byte[] Body, bool HoldOpen, int Pieces = 1, TimeSpan Gap = default)
{
    public static RawReply Ok(byte[] body) => new(HeadOf(200, "OK", body.Length), body, HoldOpen: false);

    /// <summary>A body without Content-Length, ended by closing the connection.</summary>
    public static RawReply Unsized(byte[] body) => new(HeadOf(200, "OK", null), body, HoldOpen: false);

    /// <summary>The body in <paramref name="pieces"/> pieces, <paramref name="gap"/> apart.</summary>
    public static RawReply Trickle(byte[] body, int pieces, TimeSpan gap) => new(HeadOf(200, "OK", body.Length), body, HoldOpen: false, pieces, gap);

    public static RawReply Status(int code, string reason, byte[] body) => new(HeadOf(code, reason, body.Length), body, HoldOpen: false);

    /// <summary>A status with headers announcing <paramref name="announced"/> bytes, then only <paramref name="sent"/>, then silence.</summary>
    public static RawReply Stall(int announced, byte[] sent, int code = 200) => new(HeadOf(code, code == 200 ? "OK" : "Error", announced), sent, HoldOpen: true);

    /// <summary>A status with headers announcing <paramref name="announced"/> bytes, then only <paramref name="sent"/>, then the connection closes.</summary>
    public static RawReply Cut(int announced, byte[] sent) => new(HeadOf(200, "OK", announced), sent, HoldOpen: false);

    /// <summary>The request is read, and no answer ever comes.</summary>
    public static RawReply Silence() => new(null, [], HoldOpen: true);

    private static string HeadOf(int code, string reason, long? length) =>
        "HTTP/1.1 " + code.ToString(CultureInfo.InvariantCulture) + " " + reason + "\r\nContent-Type: application/octet-stream\r\n"
        + (length is { } n ? "Content-Length: " + n.ToString(CultureInfo.InvariantCulture) + "\r\n" : "") + "Connection: close\r\n\r\n";
}
