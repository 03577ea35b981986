/*
 * Fills the server's address into small text files as they are served. TryServeAsync rules out
 * requests by method, extension and size before it reads the file into memory to look for a token.
 * Until a token is found it returns false with the response untouched, so the caller can pass the
 * request on; true means the answer is complete. ServerUri has to be set before the first such
 * request, or the default address goes out.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Net.Http.Headers;

namespace Vorn.ContentServing;

/// <summary>
/// Serves small .json and .txt files that contain a server token with the token replaced by the
/// server's own address. Such files are always answered whole (200); Range is ignored.
/// </summary>
internal sealed class TemplatedFiles(IFileProvider files)
{
    private static readonly byte[] UrlToken = Encoding.UTF8.GetBytes(ServerTemplate.UrlToken);
    private static readonly byte[] OriginToken = Encoding.UTF8.GetBytes(ServerTemplate.OriginToken);

    /// <summary>The address tokens stand for; ends with "/".</summary>
    public Uri ServerUri { get; set; } = new("http://127.0.0.1/");

    public async Task<bool> TryServeAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            return false;
        }
        var path = request.Path.Value ?? "";
        if (!ServerTemplate.Extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
        {
            return false;
        }
        var file = files.GetFileInfo(path);
        // A file of exactly MaxBytes is still looked at.
        if (!file.Exists || file.IsDirectory || file.Length > ServerTemplate.MaxBytes)
        {
            return false;
        }
        byte[] content;
        var stream = file.CreateReadStream();
        await using (stream.ConfigureAwait(false))
        {
            using var memory = new MemoryStream();
            await stream.CopyToAsync(memory, context.RequestAborted).ConfigureAwait(false);
            content = memory.ToArray();
        }
        // Tokens are compared as UTF-8 bytes, so the rest of the file is never decoded and goes
        // out byte for byte.
        if (content.AsSpan().IndexOf(UrlToken) < 0 && content.AsSpan().IndexOf(OriginToken) < 0)
        {
            return false;
        }
        var url = ServerUri.AbsoluteUri;
        var body = Replace(Replace(content, UrlToken, Encoding.UTF8.GetBytes(url)), OriginToken, Encoding.UTF8.GetBytes(url.TrimEnd('/')));

        var response = context.Response;
        // HTTP dates have whole seconds. A file changed at 10:00:00.7 would otherwise look newer
        // than the 10:00:00 the client sends back, and 304 would never be given.
        var lastModified = TruncateToSeconds(file.LastModified);
        response.Headers.LastModified = HeaderUtilities.FormatDate(lastModified);
        // Clients may keep a copy but must ask again before using it. Set before the date check,
        // so the 304 carries both headers too.
        response.Headers.CacheControl = "no-cache";
        // A missing or unreadable date does not parse, which leads to the full answer.
        if (HeaderUtilities.TryParseDate(request.Headers.IfModifiedSince.ToString(), out var since) && lastModified <= since)
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return true;
        }
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "text/plain; charset=utf-8";
        // The length after replacement, which usually differs from the file's; HEAD reports it
        // too.
        response.ContentLength = body.Length;
        if (HttpMethods.IsGet(request.Method))
        {
            await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }
        return true;
    }

    private static byte[] Replace(byte[] source, byte[] token, byte[] value)
    {
        var result = new List<byte>(source.Length + 64);
        var rest = source.AsSpan();
        int at;
        // The search goes on behind each token in the source, so inserted text is not searched
        // again in this pass.
        while ((at = rest.IndexOf(token)) >= 0)
        {
            result.AddRange(rest[..at]);
            result.AddRange(value);
            rest = rest[(at + token.Length)..];
        }
        result.AddRange(rest);
        return [.. result];
    }

    /// <summary>
    /// Offsets are whole minutes, so cutting the local ticks cuts the same fraction as in UTC.
    /// </summary>
    private static DateTimeOffset TruncateToSeconds(DateTimeOffset time) =>
        new(time.Ticks - time.Ticks % TimeSpan.TicksPerSecond, time.Offset);
}
