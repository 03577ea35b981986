/*
 * Wires the request handling into a web application, where the order of registration is the order
 * of handling. A request passes the log, the faults, the uploads, the path check, the templates
 * and the static files until one of them answers. The instance owns the file provider that
 * templates and static files share, so it must outlive each application it configures.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Vorn.ContentServing;

/// <summary>
/// What answers a request: the request log, the faults, the log and voice uploads, templated files and static
/// files. One pipeline lives as long as its server, across the listeners an outage starts and stops.
/// </summary>
internal sealed class ServerPipeline : IDisposable
{
    private readonly PhysicalFileProvider _files;
    private readonly ServedPath _served;
    private readonly UploadEndpoint[] _uploads;
    private readonly TemplatedFiles _templates;
    private readonly FaultMiddleware _faults;
    private readonly RequestLog _log;

    public ServerPipeline(string root, string uploads, long maxUploadBytes, FaultSet faults, RequestLog log)
    {
        // Needs an absolute path to an existing folder, or the constructor throws.
        _files = new PhysicalFileProvider(root);
        _served = new ServedPath(root, uploads);
        _uploads =
        [
            new UploadEndpoint(UploadEndpoint.LogRoute(uploads), maxUploadBytes),
            new UploadEndpoint(UploadEndpoint.VoiceRoute(root), maxUploadBytes),
        ];
        _templates = new TemplatedFiles(_files);
        _faults = new FaultMiddleware(faults, log);
        _log = log;
    }

    /// <summary>The address the template tokens stand for; set once the first listener is bound.</summary>
    public Uri ServerUri
    {
        set => _templates.ServerUri = value;
    }

    public void Configure(WebApplication app)
    {
        // Outermost, so it also records answers that the fault middleware changes or cuts off.
        app.Use(_log.Middleware);
        app.Use(_faults.InvokeAsync);
        app.Use(async (context, next) =>
        {
            // Uploads come before the path check and the method fallback, so a POST can be
            // answered here. The first match wins.
            foreach (var upload in _uploads)
            {
                if (upload.Matches(context.Request))
                {
                    await upload.HandleAsync(context).ConfigureAwait(false);
                    return;
                }
            }
            ByteRanges.IgnoreOtherUnits(context.Request);
            // Has to run before templates and static files, as both read from the whole root. The
            // answer reads the same as for a GET of a missing file.
            if (!_served.IsServable(context.Request.Path.Value ?? ""))
            {
                await Answer.TextAsync(context, StatusCodes.Status404NotFound, "not found").ConfigureAwait(false);
                return;
            }
            // False means the response is still untouched, so the static files can answer instead.
            if (!await _templates.TryServeAsync(context).ConfigureAwait(false))
            {
                await next(context).ConfigureAwait(false);
            }
        });
        // Without ServeUnknownFileTypes, a file with an unlisted extension would end in 404.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = _files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        // Reached when the static files passed the request on: no such file, or a method other
        // than GET and HEAD.
        app.Run(context => HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)
            ? Answer.TextAsync(context, StatusCodes.Status404NotFound, "not found")
            : Answer.TextAsync(context, StatusCodes.Status405MethodNotAllowed, "only GET and HEAD are served here"));
    }

    public void Dispose() => _files.Dispose();
}
