using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Vorn.ContentServing;

/// <summary>
/// An HTTP content server over one folder: static files with Range and Last-Modified, templated boot
/// configuration files, the log-upload endpoint, and fault injection for tests. Runs in-process.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly RequestLog _log;
    private int _disposed;

    private ContentServer(WebApplication app, string root, string uploads, Uri baseUri, Uri templateUri, FaultSet faults, RequestLog log)
    {
        _app = app;
        Root = root;
        Uploads = uploads;
        BaseUri = baseUri;
        TemplateUri = templateUri;
        Faults = faults;
        _log = log;
    }

    /// <summary>The full path of the served folder.</summary>
    public string Root { get; }

    /// <summary>The folder log uploads are stored in; never served.</summary>
    public string Uploads { get; }

    /// <summary>The bound address, e.g. http://127.0.0.1:41234/ (always ends with "/").</summary>
    public Uri BaseUri { get; }

    public string BaseUrl => BaseUri.AbsoluteUri;

    /// <summary>The address written into templated files (the public URL when one was given).</summary>
    public Uri TemplateUri { get; }

    /// <summary>Injected faults; change them at any time, they apply to the next requests.</summary>
    public FaultSet Faults { get; }

    /// <summary>Every answered request so far, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Requests => _log.Snapshot();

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

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxUploadBytes;
            kestrel.Listen(address, options.Port);
        });
        var app = builder.Build();

        var faults = new FaultSet();
        var log = new RequestLog(options.OnRequest);
        var files = new PhysicalFileProvider(root);
        var served = new ServedPath(root, uploads);
        var templates = new TemplatedFiles(files);
        var upload = new LogUploadEndpoint(uploads, options.MaxUploadBytes);

        app.Use(log.Middleware);
        app.Use(new FaultMiddleware(faults, log).InvokeAsync);
        app.Use(async (context, next) =>
        {
            if (LogUploadEndpoint.Matches(context.Request))
            {
                await upload.HandleAsync(context).ConfigureAwait(false);
                return;
            }
            ByteRanges.IgnoreOtherUnits(context.Request);
            if (!served.IsServable(context.Request.Path.Value ?? ""))
            {
                await Answer.TextAsync(context, StatusCodes.Status404NotFound, "not found").ConfigureAwait(false);
                return;
            }
            if (!await templates.TryServeAsync(context).ConfigureAwait(false))
            {
                await next(context).ConfigureAwait(false);
            }
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.Run(context => HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)
            ? Answer.TextAsync(context, StatusCodes.Status404NotFound, "not found")
            : Answer.TextAsync(context, StatusCodes.Status405MethodNotAllowed, "only GET and HEAD are served here"));

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException ex)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            files.Dispose();
            throw new ContentServerException("cannot listen on " + options.Host + ":" + options.Port + ": " + (ex.InnerException?.Message ?? ex.Message), ex);
        }
        var baseUri = BoundUri(app.Urls.First());
        var templateUri = WithTrailingSlash(options.PublicUrl ?? baseUri);
        templates.ServerUri = templateUri;
        return new ContentServer(app, root, uploads, baseUri, templateUri, faults, log);
    }

    /// <summary>Blocking <see cref="StartAsync"/>, for tests that run the engine on one thread.</summary>
    public static ContentServer Start(ContentServerOptions options) =>
        Task.Run(() => StartAsync(options)).GetAwaiter().GetResult();

    /// <summary>Starts a server on 127.0.0.1 with a free port over <paramref name="root"/>.</summary>
    public static ContentServer Start(string root) => Start(new ContentServerOptions { Root = root });

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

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
