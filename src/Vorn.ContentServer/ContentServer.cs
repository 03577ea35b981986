using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace Vorn.ContentServing;

/// <summary>
/// An HTTP content server over one folder: static files with Range and Last-Modified, templated boot
/// configuration files, the log-upload endpoint, and fault injection for tests. Runs in-process.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    // An outage cuts the requests in flight at once; a normal stop lets them finish for a while.
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(5);

    private readonly IPAddress _address;
    private readonly long _maxRequestBytes;
    private readonly ServerPipeline _pipeline;
    private readonly RequestLog _log;
    private readonly ServerOutage _connections;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private WebApplication? _app;
    private Socket? _portHold; // keeps the port while a refusing outage lasts
    private Outage? _outage;
    private CancellationTokenSource? _scheduledUp;
    private bool _disposed;

    private ContentServer(IPAddress address, long maxRequestBytes, string root, string uploads, FaultSet faults, RequestLog log, ServerOutage outage, ServerPipeline pipeline)
    {
        _address = address;
        _maxRequestBytes = maxRequestBytes;
        Root = root;
        Uploads = uploads;
        Faults = faults;
        _log = log;
        _connections = outage;
        _pipeline = pipeline;
    }

    /// <summary>The full path of the served folder.</summary>
    public string Root { get; }

    /// <summary>The folder log uploads are stored in; never served.</summary>
    public string Uploads { get; }

    /// <summary>The bound address, e.g. http://127.0.0.1:41234/ (always ends with "/"); kept across outages.</summary>
    public Uri BaseUri { get; private set; } = null!;

    public string BaseUrl => BaseUri.AbsoluteUri;

    /// <summary>The address written into templated files (the public URL when one was given).</summary>
    public Uri TemplateUri { get; private set; } = null!;

    /// <summary>Injected faults; change them at any time, they apply to the next requests.</summary>
    public FaultSet Faults { get; }

    /// <summary>Every answered request so far, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Requests => _log.Snapshot();

    /// <summary>True while an outage lasts (<see cref="GoDownAsync"/>).</summary>
    public bool IsDown => Volatile.Read(ref _outage) is not null;

    /// <summary>The absolute URL of a path relative to the served folder ("a/b.pack" → BaseUrl + "a/b.pack").</summary>
    public string UrlOf(string relativePath) => new Uri(BaseUri, relativePath.TrimStart('/')).AbsoluteUri;

    public void ClearRequests() => _log.Clear();

    /// <summary>Starts the server; returns once it listens. Throws <see cref="ContentServerException"/> on a bad folder or address.</summary>
    public static async Task<ContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
        {
            throw new ContentServerException("directory not found: " + options.Root);
        }
        var uploads = Path.GetFullPath(options.UploadFolder ?? Path.Combine(root, ContentServerOptions.DefaultUploadFolderName));
        if (Path.TrimEndingDirectorySeparator(uploads) == Path.TrimEndingDirectorySeparator(root))
        {
            throw new ContentServerException("the upload folder must not be the served folder itself: " + uploads);
        }
        if (options.MaxUploadBytes <= 0)
        {
            throw new ContentServerException("the upload limit must be at least 1 byte, not " + options.MaxUploadBytes);
        }
        if (options.Port is < 0 or > 65535)
        {
            throw new ContentServerException("port must be 0..65535, not " + options.Port);
        }
        var address = ParseHost(options.Host);

        var faults = new FaultSet();
        var log = new RequestLog(options.OnRequest);
        var outage = new ServerOutage();
        var pipeline = new ServerPipeline(root, uploads, options.MaxUploadBytes, faults, log);
        var server = new ContentServer(address, options.MaxUploadBytes, root, uploads, faults, log, outage, pipeline);
        try
        {
            if (options.Port != 0)
                SharedPort.CheckFree(new IPEndPoint(address, options.Port));
            server._app = await server.ListenAsync(options.Port, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException)
        {
            pipeline.Dispose();
            throw new ContentServerException("cannot listen on " + options.Host + ":" + options.Port + ": " + (ex.InnerException?.Message ?? ex.Message), ex);
        }
        server.BaseUri = BoundUri(server._app.Urls.First());
        server.TemplateUri = WithTrailingSlash(options.PublicUrl ?? server.BaseUri);
        pipeline.ServerUri = server.TemplateUri;
        return server;
    }

    /// <summary>Blocking <see cref="StartAsync"/>, for tests that run the engine on one thread.</summary>
    public static ContentServer Start(ContentServerOptions options) =>
        Task.Run(() => StartAsync(options)).GetAwaiter().GetResult();

    /// <summary>Starts a server on 127.0.0.1 with a free port over <paramref name="root"/>.</summary>
    public static ContentServer Start(string root) => Start(new ContentServerOptions { Root = root });

    /// <summary>
    /// Stops answering for <paramref name="duration"/> (<see cref="Timeout.InfiniteTimeSpan"/>: until
    /// <see cref="BringUpAsync"/>), then answers again on the same port. Returns once the server is
    /// down; requests in flight are cut. Faults and the request log stay as they are.
    /// </summary>
    public async Task<Outage> GoDownAsync(TimeSpan duration, OutageMode mode = OutageMode.Refuse)
    {
        if (duration != Timeout.InfiniteTimeSpan)
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(duration, TimeSpan.Zero);
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_outage is not null)
                throw new InvalidOperationException("the server is down already: " + _outage);
            var outage = new Outage(mode, duration);
            if (mode == OutageMode.Close)
            {
                _connections.BeginClosing();
            }
            else
            {
                _portHold = SharedPort.Hold(new IPEndPoint(_address, BaseUri.Port));
                await StopAsync(_app!, TimeSpan.Zero).ConfigureAwait(false);
                _app = null;
            }
            Volatile.Write(ref _outage, outage);
            if (duration != Timeout.InfiniteTimeSpan)
                ScheduleUp(duration);
            return outage;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Ends the outage now (nothing happens when the server is up). Throws <see cref="ContentServerException"/> when the port cannot be taken back.</summary>
    public async Task BringUpAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_outage is not { } outage || _disposed)
                return;
            _scheduledUp?.Cancel();
            _scheduledUp?.Dispose();
            _scheduledUp = null;
            try
            {
                if (outage.Mode == OutageMode.Refuse)
                {
                    _app = await ListenAsync(BaseUri.Port, CancellationToken.None).ConfigureAwait(false);
                    _portHold?.Dispose();
                    _portHold = null;
                }
            }
            catch (IOException ex)
            {
                // Still down: a later call may try again.
                var error = new ContentServerException("cannot listen on " + BaseUri.Authority + " again after the outage: " + (ex.InnerException?.Message ?? ex.Message), ex);
                outage.End(error);
                throw error;
            }
            _connections.EndClosing();
            Volatile.Write(ref _outage, null);
            outage.End(null);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed)
                return;
            _disposed = true;
            _scheduledUp?.Cancel();
            _scheduledUp?.Dispose();
            _outage?.End(new ObjectDisposedException(nameof(ContentServer)));
            if (_app is { } app)
                await StopAsync(app, StopGrace).ConfigureAwait(false);
            _app = null;
            _portHold?.Dispose();
            _portHold = null;
            _pipeline.Dispose();
        }
        finally
        {
            _gate.Release();
        }
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    private void ScheduleUp(TimeSpan duration)
    {
        var cancel = new CancellationTokenSource();
        _scheduledUp = cancel;
        _ = UpLaterAsync();

        async Task UpLaterAsync()
        {
            try
            {
                await Task.Delay(duration, cancel.Token).ConfigureAwait(false);
                await BringUpAsync().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Brought up by hand, or disposed.
            }
            catch (ContentServerException)
            {
                // The outage's Ended task carries the failure.
            }
        }
    }

    private async Task<WebApplication> ListenAsync(int port, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = Root });
        builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = SharedPort.BindListener);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = _maxRequestBytes;
            kestrel.Listen(_address, port, listen => listen.Use(_connections.Connections));
        });
        var app = builder.Build();
        _pipeline.Configure(app);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return app;
    }

    private static async Task StopAsync(WebApplication app, TimeSpan grace)
    {
        using var timeout = new CancellationTokenSource(grace);
        try
        {
            await app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static IPAddress ParseHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }
        return IPAddress.TryParse(host.Trim('[', ']'), out var address)
            ? address
            : throw new ContentServerException("host must be an IP address (such as 127.0.0.1) or localhost, not '" + host + "'");
    }

    // Kestrel reports the address it bound; a wildcard address is reached through loopback.
    private static Uri BoundUri(string reported)
    {
        var uri = new Uri(reported);
        var host = uri.Host;
        if (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)))
        {
            host = ip.AddressFamily == AddressFamily.InterNetworkV6 ? "[::1]" : "127.0.0.1";
        }
        return new Uri("http://" + host + ":" + uri.Port + "/");
    }

    private static Uri WithTrailingSlash(Uri uri) =>
        uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
}

/// <summary>The server could not start: a missing folder, a bad address, a port in use.</summary>
public sealed class ContentServerException(string message, Exception? inner = null) : Exception(message, inner);
