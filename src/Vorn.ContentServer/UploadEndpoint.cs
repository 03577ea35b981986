using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Vorn.ContentServing;

/// <summary>
/// What one upload endpoint takes: the path it answers (any path ending in it), the form's file
/// field, the folder it stores into, the name of what it takes ("log", "voice") and how a stored
/// file is named. <paramref name="Check"/> looks at the file's first bytes: null when they are fine,
/// else the problem.
/// </summary>
internal sealed record UploadRoute(string PathSuffix, string FileField, string Folder, string What,
    Func<UploadForm, string> StoredName, Func<ReadOnlySpan<byte>, string?>? Check = null);

/// <summary>
/// Takes uploads: POST to the route's path, multipart with a text field "device_id" and the route's
/// file field. Each upload is stored under a generated name; nothing the client sends becomes a path.
/// </summary>
internal sealed class UploadEndpoint(UploadRoute route, long maxBytes)
{
    public const string LogPathSuffix = "/api/search/log_error";
    public const string VoicePathSuffix = "/api/voice/upload";
    public const string VoiceFolderName = "voice_messages";
    private const int MaxDeviceNameLength = 64;

    /// <summary>Log uploads: zip archives, stored in the never-served upload folder.</summary>
    public static UploadRoute LogRoute(string uploads) =>
        new(LogPathSuffix, "zip_file", uploads, "log", form => StoredName(form.DeviceId!));

    /// <summary>
    /// Voice messages: WAV files, stored as 32 random lower-case hexadecimal digits + ".wav" in the
    /// served folder "voice_messages", so a client fetches one back by its name like any file.
    /// </summary>
    public static UploadRoute VoiceRoute(string root) =>
        new(VoicePathSuffix, "voice_file", Path.Combine(root, VoiceFolderName), "voice",
            _ => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".wav",
            head => head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8) ? null : "the file is not a WAV file");

    public bool Matches(HttpRequest request) =>
        request.Path.Value?.EndsWith(route.PathSuffix, StringComparison.Ordinal) == true;

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method))
        {
            context.Response.Headers.Allow = "POST";
            await Answer.TextAsync(context, StatusCodes.Status405MethodNotAllowed, route.What + " uploads are sent with POST").ConfigureAwait(false);
            return;
        }
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
        {
            limit.MaxRequestBodySize = maxBytes;
        }
        if (request.ContentLength > maxBytes)
        {
            await TooLargeAsync(context).ConfigureAwait(false);
            return;
        }
        if (request.ContentType?.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase) != true)
        {
            await RefuseAsync(context, "the body is not multipart/form-data").ConfigureAwait(false);
            return;
        }

        Directory.CreateDirectory(route.Folder);
        UploadForm form;
        try
        {
            form = await UploadForm.ReadAsync(request, route.Folder, route.FileField, context.RequestAborted).ConfigureAwait(false);
        }
        catch (UploadRefusedException ex)
        {
            await RefuseAsync(context, ex.Message).ConfigureAwait(false);
            return;
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await TooLargeAsync(context).ConfigureAwait(false);
            return;
        }
        catch (BadHttpRequestException ex)
        {
            await RefuseAsync(context, "the request body is malformed (" + ex.Message + ")").ConfigureAwait(false);
            return;
        }

        await using (form.ConfigureAwait(false))
        {
            if (form.DeviceId is null || !form.HasFile)
            {
                await RefuseAsync(context, "the field \"" + (form.DeviceId is null ? UploadForm.DeviceField : route.FileField) + "\" is missing").ConfigureAwait(false);
                return;
            }
            if (route.Check?.Invoke(await form.ReadHeadAsync(12).ConfigureAwait(false)) is { } problem)
            {
                await RefuseAsync(context, problem).ConfigureAwait(false);
                return;
            }
            var name = route.StoredName(form);
            form.Keep(Path.Combine(route.Folder, name));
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
            device.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        return DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
            + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))
            + "-" + (device.Length == 0 ? "unknown" : device.ToString())
            + ".zip";
    }

    private Task TooLargeAsync(HttpContext context) =>
        Answer.TextAsync(context, StatusCodes.Status413PayloadTooLarge,
            "upload too large: the limit is " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");

    private Task RefuseAsync(HttpContext context, string problem) =>
        Answer.TextAsync(context, StatusCodes.Status400BadRequest,
            problem + ": a " + route.What + " upload is multipart/form-data with a text field \"" + UploadForm.DeviceField
            + "\" and a file field \"" + route.FileField + "\"");
}
