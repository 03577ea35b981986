/*
 * Checks how Log2File turns EngineLog lines into scrambled, time-stamped files under a temporary
 * folder. Each test adds the component to a GameObject, logs some lines, steps the host so that
 * they are written, and reads the file back through Decode. End destroys the component and runs a
 * frame, which finishes one log before another starts.
 */
using System.Diagnostics;
using System.Text;
using Vorn.Engine;
using Vorn.Host.Logging;
using Xunit;

namespace Vorn.Host.Tests.Logging;

public sealed class Log2FileTests : IDisposable
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("vorn-log-").FullName;
    private readonly HeadlessHost _host;

    /// <summary>
    /// The path must be set before any Log2File is added, so that logs go to the temporary folder
    /// instead of a real one.
    /// </summary>
    public Log2FileTests() => _host = new HeadlessHost(new AppSettings { PersistentDataPath = _persistent });

    public void Dispose()
    {
        // The host goes first, since on Windows a log file still held open would make the delete
        // fail.
        _host.Dispose();
        Directory.Delete(_persistent, recursive: true);
    }

    private string LogFolder => Path.Combine(_persistent, "logs", "game_logs");

    private static Log2File Add() => new GameObject("Log").AddComponent<Log2File>();

    private void End(Log2File log)
    {
        GameObject.Destroy(log.GameObject);
        _host.Step();
    }

    private static string Decode(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Scrambling works in place and undoes itself, so the same call with the same keys
        // restores the UTF-8 text.
        LogScrambler.Scramble(bytes, Log2File.Keys);
        return Encoding.UTF8.GetString(bytes);
    }

    [Fact]
    public void TwelveOldFilesLeaveTheNineNewestAndATenth()
    {
        Directory.CreateDirectory(Path.Combine(LogFolder, "older"));
        var old = Enumerable.Range(10, 12).Select(s => "log-2024-01-02-03-04-" + s + ".txt").ToArray();
        // Indexes 0, 3, 6 and 9 go into the subfolder, so the pruning has to rank files by name
        // across folders and not folder by folder.
        for (var i = 0; i < old.Length; i++)
            File.WriteAllText(Path.Combine(LogFolder, i % 3 == 0 ? "older" : "", old[i]), "x");
        File.WriteAllText(Path.Combine(LogFolder, "notes.txt"), "not a log name");

        var log = Add();

        var left = Directory.GetFiles(LogFolder, "*.txt", SearchOption.AllDirectories).Select(Path.GetFileName).Order().ToArray();
        // The names end in seconds 10 to 21. The three oldest, 10 to 12, go and nine stay, which
        // makes ten with the new file. notes.txt survives because its name does not have the log
        // pattern.
        Assert.Equal(old[3..].Append("notes.txt").Append(Path.GetFileName(log.LogFilePath)).Order(), left);
        End(log);
    }

    [Fact]
    public void TwoStartsInOneSecondAppendToOneFile()
    {
        // Start early in a second, so both starts fall into it.
        var watch = Stopwatch.StartNew();
        while (DateTime.Now.Millisecond > 300 && watch.ElapsedMilliseconds < 2000)
            Thread.Sleep(5);

        var first = Add();
        EngineLog.Info("first start");
        _host.Step();
        End(first);
        var second = Add();
        EngineLog.Info("second start");
        _host.Step();
        End(second);

        // File names are only as fine as one second, so the second start gets the same name and
        // must append rather than overwrite.
        Assert.Equal(first.LogFilePath, second.LogFilePath);
        Assert.Single(Directory.GetFiles(LogFolder));
        var text = Decode(first.LogFilePath);
        Assert.True(text.IndexOf("] first start\n", StringComparison.Ordinal) < text.IndexOf("] second start\n", StringComparison.Ordinal), text);
    }

    [Fact]
    public void LinesAreScrambledAndRoundTrip()
    {
        var log = Add();
        EngineLog.Info("héllo 世界");
        EngineLog.Error("broken");
        _host.Step();

        var raw = File.ReadAllBytes(log.LogFilePath);
        Assert.DoesNotContain("broken", Encoding.UTF8.GetString(raw), StringComparison.Ordinal);
        var lines = Decode(log.LogFilePath).Split('\n');
        Assert.Matches(@"^\[\d{4}/\d{2}/\d{2} \d{2}:\d{2}:\d{2}\] héllo 世界$", lines[0]);
        // Only the text: no stack trace, no level.
        Assert.Matches(@"^\[[^\]]+\] broken$", lines[1]);
        // The empty last piece shows that the final line also ends in a newline and that nothing
        // follows it.
        Assert.Equal("", lines[2]);
        Assert.Matches(@"^log-\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}\.txt$", Path.GetFileName(log.LogFilePath));

        var line = "[2024/03/05 21:07:09] ünïcode\n";
        var scrambled = Log2File.Encrypt(line);
        Assert.NotEqual(Encoding.UTF8.GetBytes(line), scrambled);
        LogScrambler.Scramble(scrambled, Log2File.Keys);
        Assert.Equal(line, Encoding.UTF8.GetString(scrambled));
        End(log);
    }

    [Fact]
    public void LinesWaitForTheNextFrameAndAreAllWrittenThen()
    {
        var log = Add();
        for (var i = 0; i < 1000; i++)
            EngineLog.Info("line " + i);
        // FileInfo.Length throws for a missing file, so this also shows that the file is created,
        // still empty, as soon as the component is added.
        Assert.Equal(0, new FileInfo(log.LogFilePath).Length);

        _host.Step();

        var lines = Decode(log.LogFilePath).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The prefix is the stamp in brackets and a space, as in "[2024/03/05 21:07:09] ", 22
        // characters. Cutting it off leaves the message, and the comparison checks order as well
        // as completeness.
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => "line " + i), lines.Select(l => l[(LogScrambler.PrefixLength)..]));
        End(log);
    }

    [Fact]
    public void AnUnwritableFolderBoundsTheWaitingLinesWithOneError()
    {
        // A file where the logs folder should be: nothing can be opened.
        File.WriteAllText(Path.Combine(_persistent, "logs"), "in the way");
        var log = Add();
        var line = new string('x', 1000);
        // Six frames of 1000 lines, each 22 + 1000 + 1 = 1023 bytes, come to about 6.1 MB, more
        // than the pending limit, so some lines must be dropped.
        for (var frame = 0; frame < 6; frame++)
        {
            for (var i = 0; i < 1000; i++)
                EngineLog.Info(line);
            _host.Step();
        }
        Assert.False(log.IsWriting);
        Assert.Single(_host.Log.Lines(LogLevel.Error), l => l.StartsWith("Log2File: cannot write the log file", StringComparison.Ordinal));

        File.Delete(Path.Combine(_persistent, "logs"));
        // With the obstacle gone the component has to recover by itself, so frames are run until
        // it reports writing; one more frame lets the waiting lines reach the file.
        _host.RunUntil(() => log.IsWriting, TimeSpan.FromSeconds(10));
        _host.Step();

        var length = new FileInfo(log.LogFilePath).Length;
        // The margins allow for whole lines being kept or dropped and for the extra messages
        // logged on the way.
        Assert.InRange(length, Log2File.MaxPendingBytes - 2000, Log2File.MaxPendingBytes + 1000);
        var text = Decode(log.LogFilePath);
        Assert.StartsWith("[", text, StringComparison.Ordinal);
        Assert.Contains("Log2File: cannot write the log file", text, StringComparison.Ordinal);
        Assert.Contains(_host.Log.Lines(LogLevel.Warning), l => l.Contains("log lines were dropped", StringComparison.Ordinal));
        End(log);
    }
}
