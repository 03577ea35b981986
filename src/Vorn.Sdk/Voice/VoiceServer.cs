using System.Globalization;
using System.Text.RegularExpressions;
using GME;
using Vorn.Engine;

namespace Vorn.Sdk.Voice;

/// <summary>
/// Voice messages on the game's content server: an upload posts the file to its voice route and the
/// file id is the name the server stored it as; a download fetches that name from the server's
/// static files. Each transfer ends when nothing moves for the web requests' idle time-out, bodies
/// are capped, and its outcome arrives on the main thread, in a later frame, as one of the SDK's codes.
/// </summary>
internal sealed partial class VoiceServer(VoicePlatform platform)
{
    public const string UPLOAD_ROUTE = "/api/voice/upload";
    public const string FILES_ROUTE = "/voice_messages/";

    /// <summary>The longest a transfer may take in all, however much it keeps moving.</summary>
    public const int TIMEOUT_SECONDS = 60;

    /// <summary>How much of the server's answer to an upload is read.</summary>
    private const int ReplyLimit = 4096;

    private readonly List<WebRequest> _transfers = [];

    /// <summary>
    /// Posts a voice file; <paramref name="done"/> gets the code and the file id ("" on failure).
    /// False (logged) when no transfer could start: <paramref name="done"/> is then never called.
    /// </summary>
    public bool Upload(byte[] wavFile, string openId, Action<VoiceResult, string> done)
    {
        if (!TryBaseUrl("upload", out var baseUrl))
            return false;
        var form = new MultipartForm().AddField("device_id", openId).AddFile("voice_file", wavFile, "message.wav", "audio/wav");
        var request = WebRequest.Post(baseUrl + UPLOAD_ROUTE, form);
        request.DownloadHandler = new DownloadHandlerBuffer(ReplyLimit);
        Send(request, "", done, () =>
        {
            if (request.Result != WebRequestResult.Success)
                return (request.ResponseCode == 413 ? VoiceResult.FileTooLarge : VoiceResult.NetworkFailed, "");
            var stored = StoredAnswer().Match(request.Text);
            if (stored.Success && long.Parse(stored.Groups["bytes"].ValueSpan, CultureInfo.InvariantCulture) == wavFile.Length)
                return (VoiceResult.Ok, stored.Groups["id"].Value);
            Warn(request, VoiceResult.NetworkFailed, "the server did not confirm it stored the file (\"stored ID.wav ("
                + wavFile.Length.ToString(CultureInfo.InvariantCulture) + " bytes)\"); it answered " + BodyPreview.Of(request.Data, 200, request.Data.Length));
            return (VoiceResult.NetworkFailed, "");
        });
        return true;
    }

    /// <summary>
    /// Fetches an uploaded file; <paramref name="done"/> gets the code and, with Ok, the bytes of a
    /// valid voice file. False (logged) when no transfer could start.
    /// </summary>
    public bool Download(string fileId, Action<VoiceResult, byte[]> done)
    {
        if (!TryBaseUrl("download of " + fileId, out var baseUrl))
            return false;
        var request = WebRequest.Get(baseUrl + FILES_ROUTE + fileId + ".wav");
        request.DownloadHandler = new DownloadHandlerBuffer(PushToTalk.MaxFileBytes);
        Send(request, [], done, () =>
        {
            if (request.Result == WebRequestResult.DataProcessingError)
                return (VoiceResult.FileTooLarge, []);
            if (request.Result != WebRequestResult.Success)
                return (request.ResponseCode == 404 ? VoiceResult.FileNotFound : VoiceResult.NetworkFailed, []);
            var bytes = request.Data;
            if (VoiceWav.TryReadDuration(bytes, out _))
                return (VoiceResult.Ok, bytes);
            Warn(request, VoiceResult.BadFile, "what arrived is no PCM WAV file; it is dropped");
            return (VoiceResult.BadFile, []);
        });
        return true;
    }

    /// <summary>Aborts every transfer under way; their outcomes are never handed over.</summary>
    public void Cancel()
    {
        var transfers = _transfers.ToArray();
        _transfers.Clear();
        foreach (var request in transfers)
            request.Dispose();
    }

    /// <summary>
    /// Sends a request; once it is done, <paramref name="outcome"/> reads it on the main thread and
    /// <paramref name="done"/> gets the answer. A failed transfer is logged with the request's error.
    /// Nothing is handed over when the transfer was cancelled meanwhile.
    /// </summary>
    private void Send<T>(WebRequest request, T none, Action<VoiceResult, T> done, Func<(VoiceResult Code, T Value)> outcome)
    {
        request.Timeout = TIMEOUT_SECONDS;
        var operation = request.SendWebRequest();
        _transfers.Add(request);
        operation.Completed += _ =>
        {
            if (!_transfers.Remove(request))
                return;
            var (code, value) = outcome();
            if (request.Result != WebRequestResult.Success)
                Warn(request, code, request.Error);
            request.Dispose();
            done(code, code == VoiceResult.Ok ? value : none);
        };
    }

    private static void Warn(WebRequest request, VoiceResult code, string why) =>
        EngineLog.Warning(VoiceLog.PREFIX + request.Method + " " + request.Url + " failed (" + code + "): " + why + ".");

    private bool TryBaseUrl(string what, out string baseUrl)
    {
        baseUrl = (platform.ServerUrl() ?? "").TrimEnd('/');
        if (baseUrl.Length > 0)
            return true;
        EngineLog.Warning(VoiceLog.PREFIX + what + " failed (" + VoiceResult.NetworkFailed + "): there is no voice server yet (the boot configuration's \"platform_url\" is not known).");
        return false;
    }

    /// <summary>The content server's answer to a stored voice file: "stored ID.wav (N bytes)" and a line end.</summary>
    [GeneratedRegex(@"\Astored (?<id>[0-9a-f]{32})\.wav \((?<bytes>[0-9]{1,18}) bytes\)\r?\n?\z", RegexOptions.CultureInvariant)]
    private static partial Regex StoredAnswer();
}
