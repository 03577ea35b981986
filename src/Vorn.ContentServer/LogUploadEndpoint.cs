/*
 * Takes one uploaded log from request to stored file. HandleAsync checks method, declared size and
 * content type before it lets UploadForm read the body, then stores the file under a name from
 * StoredName. Each failed check answers and ends the request. HandleAsync does not look at the
 * path, so callers ask Matches first.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Vorn.ContentServing;

/// <summary>
/// Takes log uploads: POST …/api/search/log_error, multipart with a text field "device_id" and a file
/// field "zip_file". Each upload is stored under a generated name; nothing the client sends becomes a path.
/// </summary>
internal sealed class LogUploadEndpoint(string folder, long maxBytes)
{
    public const string PathSuffix = "/api/search/log_error";
    private const int MaxDeviceNameLength = 64;

    /// <summary>
    /// Any prefix before the suffix is accepted, but the case must match and a trailing slash does
    /// not. A null path gives false.
    /// </summary>
    public static bool Matches(HttpRequest request) =>
        request.Path.Value?.EndsWith(PathSuffix, StringComparison.Ordinal) == true;

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method))
        {
            context.Response.Headers.Allow = "POST";
            await Answer.TextAsync(context, StatusCodes.Status405MethodNotAllowed, "log uploads are sent with POST").ConfigureAwait(false);
            return;
        }
        // Must be set before the body is read, as the feature turns read-only once reading starts.
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
        {
            limit.MaxRequestBodySize = maxBytes;
        }
        // A chunked request declares no length, and null > maxBytes is false, so it passes here
        // and is stopped by the limit while being read. A body of exactly maxBytes is allowed.
        if (request.ContentLength > maxBytes)
        {
            await TooLargeAsync(context).ConfigureAwait(false);
            return;
        }
        // Only the start is compared because the boundary parameter follows it; a missing
        // Content-Type is refused too.
        if (request.ContentType?.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase) != true)
        {
            await RefuseAsync(context, "the body is not multipart/form-data").ConfigureAwait(false);
            return;
        }

        // Does nothing when the folder exists; it has to be there before the form is read into it.
        Directory.CreateDirectory(folder);
        UploadForm form;
        try
        {
            form = await UploadForm.ReadAsync(request, folder, context.RequestAborted).ConfigureAwait(false);
        }
        catch (UploadRefusedException ex)
        {
            await RefuseAsync(context, ex.Message).ConfigureAwait(false);
            return;
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The filtered catch has to stand before the general one, which would otherwise answer
            // an oversized body with 400.
            await TooLargeAsync(context).ConfigureAwait(false);
            return;
        }
        catch (BadHttpRequestException ex)
        {
            await RefuseAsync(context, "the request body is malformed (" + ex.Message + ")").ConfigureAwait(false);
            return;
        }

        // Disposes the form on the refusal path as well as after a stored upload.
        await using (form.ConfigureAwait(false))
        {
            // An empty device id passes, as only null counts as missing. When both fields are
            // missing, the answer names the device field.
            if (form.DeviceId is null || !form.HasFile)
            {
                await RefuseAsync(context, "the field \"" + (form.DeviceId is null ? UploadForm.DeviceField : UploadForm.FileField) + "\" is missing").ConfigureAwait(false);
                return;
            }
            var name = StoredName(form.DeviceId);
            form.Keep(Path.Combine(folder, name));
            await Answer.TextAsync(context, StatusCodes.Status200OK,
                "stored " + name + " (" + form.FileBytes.ToString(CultureInfo.InvariantCulture) + " bytes)").ConfigureAwait(false);
        }
    }

    /// <summary>UTC time stamp, random part, and the device id reduced to [A-Za-z0-9_-].</summary>
    internal static string StoredName(string deviceId)
    {
        var device = new StringBuilder();
        foreach (var c in deviceId)
        {
            if (device.Length == MaxDeviceNameLength)
            {
                break;
            }
            // One character in gives one out, so "cam 1/ä" becomes "cam_1__" and separators cannot
            // reach the path.
            device.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        // The time stamp comes first so names sort by upload time; the eight random hex digits
        // keep apart uploads from the same millisecond. Only an empty id yields "unknown".
        return DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
            + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))
            + "-" + (device.Length == 0 ? "unknown" : device.ToString())
            + ".zip";
    }

    private Task TooLargeAsync(HttpContext context) =>
        Answer.TextAsync(context, StatusCodes.Status413PayloadTooLarge,
            "upload too large: the limit is " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");

    private static Task RefuseAsync(HttpContext context, string problem) =>
        Answer.TextAsync(context, StatusCodes.Status400BadRequest,
            problem + ": a log upload is multipart/form-data with a text field \"" + UploadForm.DeviceField
            + "\" and a file field \"" + UploadForm.FileField + "\"");
}
