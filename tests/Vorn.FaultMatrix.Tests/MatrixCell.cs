/*
 * Runs one road of the client under one server fault and turns what happened into a CellResult.
 * RunAsync prepares a server and a client process, then polls: it checks the trusted files,
 * samples memory and, once the client reports ready, applies the fault and writes the go file. The
 * loop ends when the client exits or breaks a limit. The process is then killed, its output read
 * to the end, and Judge, the trusted-file violations and RoadChecks add to one list of problems,
 * which must stay empty for the cell to pass.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Vorn.ContentServing;

namespace Vorn.FaultMatrix.Tests;

/// <summary>What one cell of the matrix came to.</summary>
internal sealed record CellResult(Road Road, MatrixFault Fault, bool Done, TimeSpan? AfterClear, long PeakBytes, IReadOnlyList<string> Problems, string Log)
{
    /// <summary>
    /// Computed from the list, so a copy made with a memory problem appended stops passing by
    /// itself.
    /// </summary>
    public bool Passed => Problems.Count == 0;
}

/// <summary>
/// One cell: a content server of its own with the fault on the road's path, the client on its own
/// persistent data, and the checks: it ends by itself (no crash), the road is done within
/// <see cref="AfterClearBound"/> of the fault clearing (no hang), no trusted file ever holds wrong
/// content, and the memory is judged against the road's control cell afterwards.
/// </summary>
internal sealed class MatrixCell(MatrixContent content, Road road, MatrixFault fault, string folder, string? idleTimeout)
{
    /// <summary>Backoff grows to 10 s between attempts; a road still not done this long after its fault cleared hangs.</summary>
    public static readonly TimeSpan AfterClearBound = TimeSpan.FromSeconds(20);

    /// <summary>A client this large is stopped before it takes the machine's memory with it.</summary>
    public const long RunawayBytes = 2L * 1024 * 1024 * 1024;

    /// <summary>
    /// Counted from just before the client starts, so it covers start-up and the time under the
    /// fault as well as the recovery.
    /// </summary>
    private static readonly TimeSpan CellLimit = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Counted from the time of the done line, not from the start of the cell.
    /// </summary>
    private static readonly TimeSpan QuitLimit = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(25);

    public async Task<CellResult> RunAsync()
    {
        var serverRoot = Path.Combine(folder, "server");
        var persistent = Directory.CreateDirectory(Path.Combine(folder, "persistent")).FullName;
        // Each cell serves its own copy, because the boot configuration written next differs by
        // road.
        CopyFolder(content.Server, serverRoot);
        await File.WriteAllTextAsync(Path.Combine(serverRoot, "boot_config.json"), MatrixContent.BootConfigFor(serverRoot, road));

        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = serverRoot });
        // The server's address is known only once it has started, so this file is written after
        // StartAsync and before the client starts.
        await File.WriteAllTextAsync(Path.Combine(persistent, "MyBootConfig.json"), "{\"url\":\"" + server.UrlOf("boot_config.json") + "\"}");
        var problems = new List<string>();
        var trusted = new TrustedFiles(persistent, content.Trusted);
        var bodyBytes = BodyBytes(server, serverRoot);

        // The boot configuration is fetched at once: its fault is in place before the client starts.
        FaultClearance? clearance = ReferenceEquals(road, Road.Boot) ? await fault.Apply(server, road, bodyBytes) : null;
        // For the boot road the timing begins here; for the others it is set again when they are
        // told to go.
        var goTime = DateTimeOffset.Now;
        var clock = Stopwatch.StartNew();
        using var client = StartClient(server, persistent);
        DateTimeOffset? done = null;
        while (true)
        {
            trusted.Check();
            var alive = client.SampleMemory();
            // The other roads start up without the fault. It is applied before the go file is
            // written, since the client could otherwise begin its transfer first. Setting
            // clearance makes this branch run once, and keeps the boot road out of it.
            if (clearance is null && client.TimeOf("[info] [matrix] ready ") is not null)
            {
                clearance = await fault.Apply(server, road, bodyBytes);
                goTime = DateTimeOffset.Now;
                await File.WriteAllTextAsync(Path.Combine(persistent, "matrix_go"), "go");
            }
            // Keeps the first value found, which is the time the line arrived and not the time of
            // this poll.
            done ??= client.TimeOf("[info] [matrix] done ");
            // A failed memory sample alone does not prove the end, as the status file may just
            // have been unreadable, so HasExited has to confirm it.
            if (!alive && client.HasExited)
                break;
            if (client.PeakBytes > RunawayBytes)
            {
                problems.Add("stopped at " + Mib(client.PeakBytes) + " MiB of memory");
                break;
            }
            // The && binds first: either the whole cell has run too long, or the road is done and
            // the client has had more than QuitLimit to leave.
            if (clock.Elapsed > CellLimit || done is { } at && DateTimeOffset.Now - at > QuitLimit)
            {
                problems.Add(done is null ? "hang: the road was not done within " + CellLimit.TotalSeconds + " s" : "the client did not quit after the road was done");
                break;
            }
            await Task.Delay(Poll);
        }
        // Does nothing to a client that has ended; a stopped one has to die before its output can
        // reach its end, which the next line waits for.
        client.Kill();
        await client.OutputEnded(TimeSpan.FromSeconds(10));
        // One last look, at what the client wrote between the last poll and its end.
        trusted.Check();

        // A fault that cleared before the road began counts from goTime. Cleared at second 1, go
        // at second 3 and done at second 5 gives 2 s, not 4. The value stays null if the fault was
        // never applied or never cleared.
        var cleared = clearance?.ClearedAt() is { } at2 ? (at2 < goTime ? goTime : at2) : (DateTimeOffset?)null;
        var afterClear = done is { } finished && cleared is { } clear ? finished - clear : (TimeSpan?)null;
        var lines = client.Lines();
        Judge(problems, client, lines, clearance, afterClear);
        problems.AddRange(trusted.Violations);
        // These checks expect what a finished road leaves behind, so an unfinished one is not
        // asked.
        if (done is not null)
            problems.AddRange(RoadChecks(trusted, server));
        var log = string.Join("\n", lines.Select(l => Stamp(l.Time) + " " + l.Text));
        var requests = server.Requests.Select(r => Stamp(r.Time) + " " + r + (r.Ended is { } end ? ", ended " + Stamp(end) : ", still running"));
        await File.WriteAllTextAsync(Path.Combine(folder, "client.log"), log + "\n\nfault " + fault.Title + " from " + Stamp(goTime)
            + ", cleared " + (cleared is { } c ? Stamp(c) : "never") + ", road done " + (done is { } d ? Stamp(d) : "never")
            + "\n\nserver requests:\n" + string.Join("\n", requests) + "\n");
        return new CellResult(road, fault, done is not null, afterClear, client.PeakBytes, problems, log);
    }

    private ClientProcess StartClient(ContentServer server, string persistent)
    {
        // Null leaves the option out, for a player that would refuse it.
        var idle = idleTimeout is null ? Array.Empty<string>() : ["--idle-timeout", idleTimeout];
        if (road.ByDriver)
        {
            return ClientProcess.Start("Vorn.FaultMatrix.Driver.dll",
            [
                "--persistent-data", persistent, "--url", server.UrlOf(MatrixContent.ResumableFile),
                "--target", Path.Combine(persistent, Road.ResumableTarget), "--md5", content.ResumableMd5, .. idle,
            ]);
        }
        // More frames than a cell can last at 60 a second; the cell's own limit ends it first.
        return ClientProcess.Start("Vorn.Player.dll",
            ["--headless", "--streaming-assets", content.StreamingAssets, "--persistent-data", persistent, "--frames", "100000", .. idle]);
    }

    private static void Judge(List<string> problems, ClientProcess client, IReadOnlyList<(DateTimeOffset Time, string Text)> lines,
        FaultClearance? clearance, TimeSpan? afterClear)
    {
        // A cell whose fault met no request has tested nothing, so it counts as a problem.
        if (clearance is { Reached: false })
            problems.Add("the fault never reached the server");
        if (client.HasExited && client.ExitCode != 0)
            problems.Add("exit code " + client.ExitCode);
        // Only the first bad line is reported, cut to 300 characters; the full text stays in the
        // cell's log.
        foreach (var (_, text) in lines)
        {
            if (text.StartsWith("[exception]", StringComparison.Ordinal) || text.StartsWith("[assert]", StringComparison.Ordinal)
                || text.Contains("Boot Stopped!", StringComparison.Ordinal) || text.StartsWith("[error] [matrix] failed", StringComparison.Ordinal))
            {
                problems.Add(text.Length > 300 ? text[..300] + "…" : text);
                break;
            }
        }
        // A null afterClear compares as false, so a road that never finished adds nothing here.
        if (afterClear > AfterClearBound)
            problems.Add("done " + afterClear.Value.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s after the fault cleared");
    }

    /// <summary>What the road leaves behind once done: its file, checked; or, for the upload, whole archives on the server.</summary>
    private IEnumerable<string> RoadChecks(TrustedFiles trusted, ContentServer server)
    {
        var file = road.Key switch
        {
            "bundle" => "Pack/" + MatrixContent.RemoteBundle,
            "pack" => "Pack/" + MatrixContent.PackedPack + ".pack",
            "resumable" => Road.ResumableTarget,
            _ => null,
        };
        if (file is not null && !trusted.HoldsGood(file))
            yield return "done, but " + file + " is missing or wrong";
        if (ReferenceEquals(road, Road.Upload))
        {
            // The folder may not exist when nothing was uploaded; that counts as no archives and
            // is reported below.
            var stored = Directory.Exists(server.Uploads) ? Directory.GetFiles(server.Uploads, "*.zip") : [];
            if (stored.Length == 0)
                yield return "done, but the server stored no upload";
            // More than one archive is accepted, but each has to be whole.
            foreach (var upload in stored)
            {
                if (!IsLogArchive(upload))
                    yield return "the server stored " + Path.GetFileName(upload) + ", which is not a whole log archive";
            }
        }
    }

    private static bool IsLogArchive(string path)
    {
        try
        {
            // A zip keeps its directory at the end, so a cut upload fails to open with
            // InvalidDataException and counts as not whole. One that opens still needs a log entry
            // that is not empty.
            using var zip = ZipFile.OpenRead(path);
            return zip.Entries.Any(e => e.FullName.StartsWith("game_logs/log-", StringComparison.Ordinal) && e.Length > 0);
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>The size of the body the road's faults cut or slow: the file, or for the upload the server's answer.</summary>
    private long BodyBytes(ContentServer server, string serverRoot)
    {
        // Only the length of this sample answer is used; it is all ASCII, so characters and bytes
        // are the same number.
        if (ReferenceEquals(road, Road.Upload))
            return "stored 20240305-210709-123-3fa2c01d-matrix-device.zip (12345 bytes)\n".Length;
        var file = Path.Combine(serverRoot, road.Path.TrimStart('/'));
        if (!ReferenceEquals(road, Road.Boot))
            return new FileInfo(file).Length;
        // The boot configuration holds tokens for the server's address, so its size is taken after
        // they are filled in, in UTF-8 bytes. The origin is the same address without its closing
        // slash.
        var url = server.TemplateUri.AbsoluteUri;
        return Encoding.UTF8.GetByteCount(File.ReadAllText(file)
            .Replace(ServerTemplate.UrlToken, url, StringComparison.Ordinal)
            .Replace(ServerTemplate.OriginToken, url.TrimEnd('/'), StringComparison.Ordinal));
    }

    private static string Stamp(DateTimeOffset time) => time.ToLocalTime().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);

    /// <summary>
    /// Integer division rounds down, so anything under one MiB shows as 0.
    /// </summary>
    public static long Mib(long bytes) => bytes / (1024 * 1024);

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without overwrite throws if the file exists, so the target folder must be fresh
            // for each cell.
            File.Copy(file, target);
        }
    }
}
