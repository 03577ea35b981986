using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using SystemExt;
using Streaming;
using Vorn.Engine;
using Vorn.Host.Net;

#pragma warning disable CA1050 // Host code knows this component by its bare name.
/// <summary>
/// Downloads a URL into a file and survives interruptions: a marker file beside the target keeps the
/// server's "Last-Modified", and a later attempt that finds the same value continues at the end of the
/// partial file. <see cref="DownloadAwait"/> also checks the MD5 and retries until it matches.
/// The bytes travel from the threaded downloader to the file on a worker (hashed there too for a
/// checked download); the routines on the main thread only report progress and the outcome, so no
/// frame waits for the disk or the hash. The routines run on <see cref="Instance"/>; destroying it
/// stops them and their transfers.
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

    private readonly List<DownloadPump> _transfers = [];

    /// <summary>The component that runs the download routines; null when there is none.</summary>
    public static HttpUtility? Instance => World.Current is { } world && world.Services.TryGet<Running>(out var running) ? running!.Instance : null;

    /// <summary>
    /// Starts <see cref="DownloadInner"/> on <see cref="Instance"/>; without one, logs an error and does
    /// nothing. <paramref name="limt_speed"/> ≤ 0 means no limit (bytes per second otherwise).
    /// </summary>
    public static void DownloadFile(string url, string savepath, Action<bool>? callback, float limt_speed, Action<double, long, long>? speed_callback)
    {
        if (Instance is not { } instance)
        {
            EngineLog.Error("HttpUtility: no HttpUtility component is running downloads; cannot download into " + savepath);
            return;
        }
        instance.StartRoutine(instance.DownloadInner(url, savepath, callback, limt_speed, speed_callback));
    }

    /// <summary>One resumable download, one step per frame where it waits. Reports through <paramref name="callback"/>.</summary>
    public IEnumerator DownloadInner(string url, string savepath, Action<bool>? callback, float limt_speed, Action<double, long, long>? speed_callback) =>
        Download(url, savepath, limt_speed, speed_callback, verified: false, outcome =>
        {
            if (outcome.Error is { } error)
                EngineLog.Error(error);
            callback?.Invoke(outcome.Error is null);
        });

    /// <summary>
    /// Downloads into the target's ".part" file, hashing it as it arrives, checks its MD5 against
    /// <paramref name="md5"/> (exact text) and renames it to <paramref name="savePath"/>: the target is
    /// only ever a whole, checked file. Retries until it matches, paced like every retry loop (the
    /// streaming setting's delays with jitter, failures logged first and then in summary lines).
    /// Ends early, with an error, when there is no <see cref="Instance"/> to download with.
    /// </summary>
    public static IEnumerator DownloadAwait(string url, string savePath, string md5, Action<double>? progressFunc)
    {
        savePath = savePath.Replace('\\', '/');
        var part = savePath + PART_SUFFIX;
        var pacing = new RetryPacing();
        while (true)
        {
            var owner = Instance;
            if (owner is null)
            {
                EngineLog.Error(TAG + " no HttpUtility component is running downloads; cannot download " + url + " into " + savePath);
                yield break;
            }
            Outcome? outcome = null;
            owner.StartRoutine(owner.Download(url, part, -1, (_, current, total) => progressFunc?.Invoke((double)current / total), verified: true, o => outcome = o));
            while (outcome is null)
            {
                if (owner.IsDestroyed)
                {
                    EngineLog.Error(TAG + " the HttpUtility component was destroyed while downloading " + url);
                    yield break;
                }
                yield return null;
            }

            var matched = outcome.Error is null && outcome.Md5 == md5;
            if (matched && TryMove(part, savePath))
                yield break;
            var setting = Setting.Load(owner.World.Resources);
            var line = matched ? null
                : outcome.Error is null ? string.Format(CultureInfo.InvariantCulture, TAG + " 下载失败 {0} md5不一致 mMd5:{1} md5:{2}", url, outcome.Md5, md5)
                : TAG + " 下载失败 " + url;
            if (line is not null && pacing.Failed(line, setting, Time.RealtimeSinceStartup) is { } logged)
            {
                if (outcome.Error is { } error)
                    EngineLog.Error(error);
                EngineLog.Info(logged);
            }
            yield return new WaitForSecondsRealtime(pacing.NextDelay(setting).TotalSeconds);
        }
    }

    protected override void Awake() => World.Services.Get<Running>().Instance = this;

    protected override void OnDestroy()
    {
        // The routines stop without running their ends: stop their transfers and close their files here.
        foreach (var transfer in _transfers)
            transfer.Dispose();
        _transfers.Clear();
        var running = World.Services.Get<Running>();
        if (ReferenceEquals(running.Instance, this))
            running.Instance = null;
    }

    /// <summary>
    /// The download both public routines share: probe, resume or restart, then the transfer on a
    /// <see cref="DownloadPump"/>, reporting progress once a frame. <paramref name="finished"/> hears
    /// the outcome (the error line to log, or the MD5 of a verified download), unless the component
    /// was destroyed meanwhile.
    /// </summary>
    private IEnumerator Download(string url, string savepath, float limitSpeed, Action<double, long, long>? progress, bool verified, Action<Outcome> finished)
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
            finished(Outcome.Failed("HttpUtility: cannot create the folder '" + folder + "' to download " + url + " into"));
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
            finished(Outcome.Failed(UrlError(probe.Error, url)));
            yield break;
        }

        var marker = string.Format(CultureInfo.InvariantCulture, MarkerFormat, savepath);
        var plan = Plan(probe, marker, savepath);
        if (plan.Error is not null)
        {
            finished(Outcome.Failed(plan.Error));
            yield break;
        }
        yield return null;

        var range = plan.Resume && plan.Offset >= 1 ? (int)Math.Min(plan.Offset, int.MaxValue) : 0;
        var transfer = new DownloadPump(url, limitSpeed <= 0 ? -1 : limitSpeed, range, savepath, append: plan.Resume, verified);
        _transfers.Add(transfer);
        var lastReport = Time.RealtimeSinceStartup;
        long reported = 0;
        while (true)
        {
            var finishedBefore = transfer.IsFinished;
            var written = transfer.Written;
            if (written > reported)
            {
                var now = Time.RealtimeSinceStartup;
                progress?.Invoke((written - reported) / (now - lastReport), range + written, plan.Total);
                lastReport = now;
                reported = written;
            }
            if (finishedBefore)
                break;
            yield return null;
            // Destroyed (from a progress callback, say): the transfer is closed and nothing is reported.
            if (IsDestroyed)
                yield break;
        }

        _transfers.Remove(transfer);
        transfer.Dispose();
        var completed = transfer.DownloadError is null && transfer.WriteError is null;
        // After a completed download, and after a failed resumed one, the next attempt starts from 0.
        if ((completed || plan.Resume) && File.Exists(marker))
            TryDelete(marker);
        finished(transfer.DownloadError is { } error ? Outcome.Failed(UrlError(error, url))
            : transfer.WriteError is { } writeError ? Outcome.Failed("HttpUtility: cannot write " + savepath + ": " + writeError)
            : new Outcome(null, transfer.Md5));
    }

    /// <summary>Resume or restart, the resume offset and the total size; or the error that ends the download.</summary>
    private static (bool Resume, long Offset, long Total, string? Error) Plan(WebRequest probe, string marker, string savepath)
    {
        var resume = false;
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
                        resume = true;
                    else
                        AtomicFile.WriteAllText(marker, lastModified);
                }
            }
            if (!resume)
                return (false, 0, total, null);
            if (!File.Exists(savepath))
            {
                // Without this the marker would send every later attempt back here.
                TryDelete(marker);
                return (true, 0, total, "HttpUtility: the partial file to resume is missing: " + savepath + "; the next attempt starts from the beginning");
            }
            return (true, new System.IO.FileInfo(savepath).Length, total, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (resume, 0, total, "HttpUtility: cannot prepare " + savepath + ": " + ex.Message);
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

    private static string UrlError(string error, string url) => string.Format(CultureInfo.InvariantCulture, "{0}, url '{1}'", error, url);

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

    /// <summary>How a download ended: the error line to log, or null and the MD5 of a verified download ("" otherwise).</summary>
    private sealed record Outcome(string? Error, string Md5)
    {
        public static Outcome Failed(string error) => new(error, "");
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

    /// <summary>The world's component that runs the downloads.</summary>
    private sealed class Running
    {
        public HttpUtility? Instance;
    }
}
#pragma warning restore CA1050
