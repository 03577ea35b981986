using System.Globalization;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Vorn.Engine;
using Vorn.Host.Logging;

#pragma warning disable CA1050 // The scripts know this class by its bare name.
/// <summary>
/// Zips the log folder (persistent data + "/logs/") into persistent data + "/logs.zip" and uploads it;
/// the archive is deleted after the upload, whatever its outcome. Completions arrive on the main thread.
/// The archive is streamed from disk, the upload ends when nothing moves for the web request idle
/// time-out, and only the start of the server's reply is kept for the log. The platform route counts
/// as done only when the server's whole answer confirms that it stored every byte of the archive.
/// </summary>
public static partial class LogUploader
{
    public const string PLATFORM_ROUTE = "/api/search/log_error";
    public const string LOGS_DIR = "/logs/";
    public const string ARCHIVE_NAME = "/logs.zip";

    /// <summary>Longest time an upload may take before it counts as failed.</summary>
    public const int UPLOAD_TIMEOUT_SECONDS = 120;

    /// <summary>How much of the server's reply is read and logged.</summary>
    public const int REPLY_LIMIT = 4096;

    /// <summary>The upload the scripts call: the platform route.</summary>
    public static void Upload(string identifier, Action<bool>? onFinished) => UploadViaPlatform(identifier, onFinished);

    /// <summary>Posts the archive with the device identifier to the boot configuration's platform address.</summary>
    public static void UploadViaPlatform(string identifier, Action<bool>? onFinished)
    {
        EngineLog.Info("LogUploadViaPlatform");
        var path = ArchivePath();
        var bootConfig = Streaming.Streaming.Current?.EnvMgr.GetBootConfig();
        if (bootConfig is null)
        {
            Finish(false, "LogZip upload failed: no boot configuration yet (the streaming environment is not initialised)", path, onFinished);
            return;
        }
        if (!BuildArchive(path, onFinished))
            return;
        var form = new MultipartForm()
            .AddField("device_id", identifier)
            .AddFileFromDisk("zip_file", path, "log.zip", "application/zip");
        Send(WebRequest.Post(bootConfig.GetPlatformUrl() + PLATFORM_ROUTE, form), path, new System.IO.FileInfo(path).Length, onFinished);
    }

    /// <summary>
    /// Posts the archive to the in-house log server (see <see cref="InHouseLogSettings"/>) under
    /// buildTarget_worldLine_buildType/identifier/, with basic authorisation.
    /// </summary>
    public static void UploadViaInHouse(string identifier, Action<bool>? onFinished)
    {
        EngineLog.Info("LogUploadViaInHouse");
        var version = Streaming.Streaming.Current?.EnvMgr.GetVersion();
        if (version is null)
        {
            onFinished?.Invoke(false);
            return;
        }
        var path = ArchivePath();
        var settings = InHouseLogSettings.Load(Application.PersistentDataPath, out var problem);
        if (settings is null)
        {
            Finish(false, "LogZip upload failed: the in-house log route is not configured: " + problem, path, onFinished);
            return;
        }
        if (!BuildArchive(path, onFinished))
            return;
        // The identifier comes from outside: escaped, it stays one path segment.
        var url = settings.BaseUrl + Uri.EscapeDataString(version.buildTarget + "_" + version.worldLine + "_" + version.buildType)
            + "/" + Uri.EscapeDataString(identifier) + "/";
        var stamp = DateTime.Now.ToString(CultureInfo.CurrentCulture).Replace(' ', '-').Replace('/', '-').Replace(':', '-');
        var fileName = string.Create(CultureInfo.InvariantCulture, $"log_{version.bigVersion}.{version.appVersion}.{version.assetVersion}-{stamp}.zip");
        var request = WebRequest.Post(url, new MultipartForm().AddFileFromDisk("file", path, fileName, "application/zip"));
        request.SetRequestHeader("AUTHORIZATION", WebRequestHelper.HttpBasicAuth(settings.UserName, settings.Password));
        // The in-house server's answer has no agreed form: its status and a whole body decide.
        Send(request, path, confirmedBytes: null, onFinished);
    }

    /// <summary>
    /// Replaces the archive at <paramref name="logZipFilePath"/> with a deflate zip of the log folder,
    /// entry names relative to it with "/" (game_logs/log-….txt). The archive itself is never an entry,
    /// and files still open for writing (the current log file) are read as they stand.
    /// </summary>
    public static void CreateLogZip(string logZipFilePath)
    {
        var archivePath = Path.GetFullPath(logZipFilePath);
        if (File.Exists(archivePath))
            File.Delete(archivePath);
        var root = Path.GetFullPath(Application.PersistentDataPath + LOGS_DIR);
        Directory.CreateDirectory(root);
        // The current frame's lines are not in the file yet.
        World.Current?.FindObjectOfType<Log2File>()?.Write();
        using var archive = ZipFile.Open(archivePath, ZipArchiveMode.Create);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            if (string.Equals(Path.GetFullPath(file), archivePath, StringComparison.Ordinal))
                continue;
            var name = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
            entry.LastWriteTime = File.GetLastWriteTime(file);
            using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var target = entry.Open();
            source.CopyTo(target);
        }
    }

    private static string ArchivePath() => Application.PersistentDataPath + ARCHIVE_NAME;

    /// <summary>Builds the archive; false after reporting the failure when it cannot be built.</summary>
    private static bool BuildArchive(string path, Action<bool>? onFinished)
    {
        try
        {
            CreateLogZip(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Finish(false, "LogZip upload failed: cannot build the log archive " + path + ": " + ex.Message, path, onFinished);
            return false;
        }
    }

    /// <param name="confirmedBytes">When set, the answer must confirm that the server stored this many bytes.</param>
    private static void Send(WebRequest request, string path, long? confirmedBytes, Action<bool>? onFinished)
    {
        request.Timeout = UPLOAD_TIMEOUT_SECONDS;
        var reply = new ReplyHandler();
        request.DownloadHandler = reply;
        request.SendWebRequest().Completed += _ =>
        {
            string message;
            var ok = false;
            if (request.Result != WebRequestResult.Success)
                message = "LogZip upload failed: " + request.Error;
            else if (confirmedBytes is { } size && reply.StoredBytes() != size)
                message = "LogZip upload failed: the server did not confirm the upload (its answer must be \"stored NAME (N bytes)\" with N the archive's size): " + reply.Preview;
            else
            {
                ok = true;
                message = "LogZip upload successful! msg: " + reply.Preview;
            }
            request.Dispose();
            Finish(ok, message, path, onFinished);
        };
    }

    /// <summary>The content server's answer to a stored upload: "stored NAME (N bytes)" and a line end.</summary>
    [GeneratedRegex(@"\Astored [A-Za-z0-9._-]+ \((?<bytes>[0-9]{1,18}) bytes\)\r?\n?\z", RegexOptions.CultureInvariant)]
    private static partial Regex StoredAnswer();

    /// <summary>Keeps the first <see cref="REPLY_LIMIT"/> bytes of the reply and counts the rest, so a huge reply neither fills memory nor the log.</summary>
    private sealed class ReplyHandler : DownloadHandler
    {
        private readonly byte[] _head = new byte[REPLY_LIMIT];
        private int _kept;
        private long _length;

        /// <summary>The reply as log text, cut with its length when longer than the limit.</summary>
        public string Preview => BodyPreview.Of(_head.AsSpan(0, _kept), REPLY_LIMIT, _length);

        /// <summary>
        /// The byte count of a whole "stored NAME (N bytes)" reply; null for any other reply. A damaged
        /// byte cannot pass: outside ASCII it does not decode to a character the form allows.
        /// </summary>
        public long? StoredBytes()
        {
            if (_kept != _length)
                return null;
            var match = StoredAnswer().Match(DownloadHandler.DecodeUtf8(_head.AsSpan(0, _kept)));
            return match.Success ? long.Parse(match.Groups["bytes"].ValueSpan, CultureInfo.InvariantCulture) : null;
        }

        protected override void OnData(ReadOnlySpan<byte> chunk)
        {
            var room = Math.Min(chunk.Length, _head.Length - _kept);
            chunk[..room].CopyTo(_head.AsSpan(_kept));
            _kept += room;
            _length += chunk.Length;
        }
    }

    /// <summary>Logs the outcome, tells the caller, then deletes the archive (also when the caller throws).</summary>
    private static void Finish(bool ok, string message, string path, Action<bool>? onFinished)
    {
        if (ok)
            EngineLog.Info(message);
        else
            EngineLog.Error(message);
        try
        {
            onFinished?.Invoke(ok);
        }
        finally
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("LogUploader: cannot delete the log archive " + path + ": " + ex.Message);
            }
        }
    }
}
#pragma warning restore CA1050
