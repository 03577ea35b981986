namespace Vorn.Host.Net;

/// <summary>
/// The one HTTP client of the host's own transfers (threaded downloads, synchronous streaming-asset
/// reads). Limits are set per request with cancellation, not on the client.
/// </summary>
internal static class HttpClients
{
    public static HttpClient Shared { get; } = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(8),
        AllowAutoRedirect = true,
        UseCookies = false,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
