using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using SystemExt;
using Vorn.Engine;

#pragma warning disable CA1050 // Host code knows this component by its bare name.
/// <summary>
/// Downloads a URL into a file and survives interruptions: a marker file beside the target keeps the
/// server's "Last-Modified", and a later attempt that finds the same value continues at the end of the
/// partial file. <see cref="DownloadAwait"/> also checks the MD5 and retries until it matches.
/// The routines run on <see cref="Instance"/>; destroying it stops them and their transfers.
/// </summary>
public sealed partial class HttpUtility : Behaviour
{
    public const string TAG = "[BasePackDownloader]";

    /// <summary>The marker file of target path {0}.</summary>
    public const string MARKER_PATTERN = "{0}_tmp";

    /// <summary>The file <see cref="DownloadAwait"/> downloads into before the checked file is renamed to its target.</summary>
    public const string PART_SUFFIX = ".part";

    public const int PROBE_TIMEOUT_SECONDS = 8;

    private const int FolderAttempts = 3;

    private static readonly CompositeFormat MarkerFormat = CompositeFormat.Parse(MARKER_PATTERN);

    [ThreadStatic]
    private static HttpUtility? _instance;

    private readonly List<Transfer> _transfers = [];

    /// <summary>The component that runs the download routines; null when there is none.</summary>
    public static HttpUtility? Instance => _instance;

    /// <summary>Seconds before the first retry of <see cref="DownloadAwait"/>; each further retry waits twice as long.</summary>
    public double RetryBaseDelay = 0.5;

    /// <summary>The longest wait between two attempts of <see cref="DownloadAwait"/>, in seconds.</summary>
    public double RetryMaxDelay = 10;

    /// <summary>
    /// Starts <see cref="DownloadInner"/> on <see cref="Instance"/>; without one, logs an error and does
    /// nothing. <paramref name="limt_speed"/> ≤ 0 means no limit (bytes per second otherwise).
    /// </summary>
    public static void DownloadFile(string url, string savepath, Action<bool>? callback, float limt_speed, Action<double, long, long>? speed_callback)
    {
        if (_instance is null)
        {
            EngineLog.Error("HttpUtility: no HttpUtility component is running downloads; cannot download into " + savepath);
            return;
        }
        _instance.StartRoutine(_instance.DownloadInner(url, savepath, callback, limt_speed, speed_callback));
    }

    /// <summary>One resumable download, one step per frame where it waits. Reports through <paramref name="callback"/>.</summary>
    public IEnumerator DownloadInner(string url, string savepath, Action<bool>? callback, float limt_speed, Action<double, long, long>? speed_callback)
    {
        savepath = savepath.Replace('\\', '/');
        var folder = IOEx.GetDirName(savepath);
        if (folder.Length == 0)
            folder = ".";
        for (var attempt = 0; attempt < FolderAttempts && !IOEx.ExistDir(folder); attempt++)
        {
            TryCreateFolder(folder);
            yield return null;
        }
        if (!IOEx.ExistDir(folder))
        {
            EngineLog.Error("HttpUtility: cannot create the folder '" + folder + "' to download " + url + " into");
            callback?.Invoke(false);
            yield break;
        }

        using var probe = WebRequest.Get(url);
        probe.SetRequestHeader("RANGE", "bytes=0-1");
        probe.Timeout = PROBE_TIMEOUT_SECONDS;
        probe.DownloadHandler = new ProbeHandler();
        yield return probe.SendWebRequest();
        // A probe that failed gives no headers to decide on; the transfer would fail the same way.
        if (probe.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            LogUrlError(probe.Error, url);
            callback?.Invoke(false);
            yield break;
        }

        var marker = string.Format(CultureInfo.InvariantCulture, MarkerFormat, savepath);
        var plan = Plan(probe, marker, savepath);
        if (plan.Error is not null)
        {
            EngineLog.Error(plan.Error);
            callback?.Invoke(false);
            yield break;
        }

        var transfer = new Transfer(plan.File!, new VornDownloadHttp());
        _transfers.Add(transfer);
        var restart = plan.Restart;
        var failed = false;
        yield return null;

        var offset = plan.File!.Length;
        var range = !restart && offset >= 1 ? (int)Math.Min(offset, int.MaxValue) : 0;
        transfer.Http.Start(url, limt_speed <= 0 ? -1 : limt_speed, "", range);
        transfer.File.Position = offset;
        var lastReport = Time.RealtimeSinceStartup;
        long current = range;
        while (true)
        {
            if (transfer.Http.IsError())
            {
                LogUrlError(transfer.Http.GetError(), url);
                failed = true;
                break;
            }
            var chunk = transfer.Http.GetData();
            if (chunk is not null)
            {
                var writeError = TryWrite(transfer.File, chunk, flush: false);
                yield return null;
                writeError ??= TryWrite(transfer.File, [], flush: true);
                if (writeError is not null)
                {
                    EngineLog.Error("HttpUtility: cannot write " + savepath + ": " + writeError);
                    failed = true;
                    break;
                }
                var now = Time.RealtimeSinceStartup;
                speed_callback?.Invoke(chunk.Length / (now - lastReport), current + chunk.Length, plan.Total);
                lastReport = now;
                current += chunk.Length;
            }
            else
            {
                yield return null;
            }
            if (transfer.Http.IsDone() && !transfer.Http.HasFill())
            {
                restart = false;
                break;
            }
        }

        transfer.Close();
        _transfers.Remove(transfer);
        if (!restart && File.Exists(marker))
            TryDelete(marker);
        callback?.Invoke(!failed);
    }

    /// <summary>
    /// Downloads with <see cref="DownloadFile"/> into the target's ".part" file, checks its MD5 against
    /// <paramref name="md5"/> (exact text) and renames it to <paramref name="savePath"/>: the target is
    /// only ever a whole, checked file. Retries until it matches, waiting longer after each failure.
    /// Ends early, with an error, when there is no <see cref="Instance"/> to download with.
    /// </summary>
    public static IEnumerator DownloadAwait(string url, string savePath, string md5, Action<double>? progressFunc)
    {
        savePath = savePath.Replace('\\', '/');
        var part = savePath + PART_SUFFIX;
        var delay = 0.0;
        while (true)
        {
            var owner = _instance;
            if (owner is null)
            {
                EngineLog.Error(TAG + " no HttpUtility component is running downloads; cannot download " + url + " into " + savePath);
                yield break;
            }
            bool? outcome = null;
            DownloadFile(url, part, ok => outcome = ok, -1, (_, current, total) => progressFunc?.Invoke((double)current / total));
            while (outcome is null)
            {
                if (owner.IsDestroyed)
                {
                    EngineLog.Error(TAG + " the HttpUtility component was destroyed while downloading " + url);
                    yield break;
                }
                yield return null;
            }

            if (outcome == true)
            {
                var hash = TryHash(part);
                if (hash == md5 && TryMove(part, savePath))
                    yield break;
                if (hash != md5)
                    EngineLog.Info(string.Format(CultureInfo.InvariantCulture, TAG + " 下载失败 {0} md5不一致 mMd5:{1} md5:{2}", url, hash, md5));
            }
            else
            {
                EngineLog.Info(TAG + " 下载失败 " + url);
            }

            delay = delay == 0 ? owner.RetryBaseDelay : Math.Min(delay * 2, owner.RetryMaxDelay);
            yield return new WaitForSecondsRealtime(delay);
        }
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // The routines stop without running their ends: stop their transfers and close their files here.
        foreach (var transfer in _transfers)
            transfer.Close();
        _transfers.Clear();
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>Resume or restart, and the open target file; or the error that ends the download.</summary>
    private static (bool Restart, long Total, FileStream? File, string? Error) Plan(WebRequest probe, string marker, string savepath)
    {
        var restart = true;
        long total = 0;
        try
        {
            var contentRange = probe.GetResponseHeader("Content-Range");
            if (contentRange is not null)
            {
                total = ParseTotal(contentRange);
                var lastModified = probe.GetResponseHeader("Last-Modified");
                if (lastModified is not null)
                {
                    if (File.Exists(marker) && File.ReadAllText(marker) == lastModified)
                        restart = false;
                    else
                        AtomicFile.WriteAllText(marker, lastModified);
                }
            }
            if (restart)
                return (true, total, new FileStream(savepath, FileMode.Create, FileAccess.Write, FileShare.Read), null);
            if (!File.Exists(savepath))
            {
                // Without this the marker would send every later attempt back here.
                TryDelete(marker);
                return (false, total, null, "HttpUtility: the partial file to resume is missing: " + savepath + "; the next attempt starts from the beginning");
            }
            return (false, total, new FileStream(savepath, FileMode.Open, FileAccess.Write, FileShare.Read), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (restart, total, null, "HttpUtility: cannot prepare " + savepath + ": " + ex.Message);
        }
    }

    /// <summary>The total size from "bytes a-b/total"; 0 when missing or unparsable.</summary>
    internal static long ParseTotal(string contentRange)
    {
        var match = ContentRangePattern().Match(contentRange);
        return match.Success && long.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var total) ? total : 0;
    }

    [GeneratedRegex(@"^bytes \d+-\d+/(\d+)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex ContentRangePattern();

    private static void LogUrlError(string error, string url) =>
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0}, url '{1}'", error, url));

    private static void TryCreateFolder(string folder)
    {
        try
        {
            IOEx.CreateDir(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Checked again by the caller, which reports it.
        }
    }

    private static string? TryWrite(FileStream file, byte[] chunk, bool flush)
    {
        try
        {
            if (flush)
                file.Flush();
            else
                file.Write(chunk);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    private static string TryHash(string path)
    {
        try
        {
            return MD5Helper.ComputeFileHash(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(TAG + " cannot read " + path + ": " + ex.Message);
            return "";
        }
    }

    private static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(TAG + " cannot move the checked download to " + to + ": " + ex.Message);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("HttpUtility: cannot delete " + path + ": " + ex.Message);
        }
    }

    /// <summary>A running transfer's resources, so that destroying the component can end them.</summary>
    private sealed record Transfer(FileStream File, VornDownloadHttp Http)
    {
        public void Close()
        {
            Http.Stop();
            File.Dispose();
        }
    }

    /// <summary>
    /// Keeps only the probe's headers: a server that ignores the range would otherwise send the whole
    /// body twice. Past a small size the probe is cut off (its headers are kept).
    /// </summary>
    private sealed class ProbeHandler : DownloadHandler
    {
        private const int MaxBody = 64 * 1024;
        private long _received;

        protected override void OnData(ReadOnlySpan<byte> chunk)
        {
            _received += chunk.Length;
            if (_received > MaxBody)
                throw new InvalidDataException("the probe's body is not needed");
        }
    }
}
#pragma warning restore CA1050
