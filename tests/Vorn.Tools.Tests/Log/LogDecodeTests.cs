/*
 * Runs the log decode command in-process: a test puts a log file in a temporary folder, passes its
 * path to Run, and asserts on the exit code, the output and the error text. HeadlessRunLog gets a
 * real log by stepping the engine, while other tests write bytes of their own, scrambled with
 * another key or not scrambled. xunit builds a new instance for each test case, so the folder is
 * fresh each time and Dispose removes it.
 */
using System.Text;
using Vorn.Engine;
using Vorn.Host.Logging;
using Vorn.Tools.Cli;
using Xunit;

namespace Vorn.Tools.Tests.Log;

public sealed class LogDecodeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-logcli-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Text and binary output are separate sinks in the context. Out joins the text with the binary
    /// bytes read as UTF-8, so an empty Out means that neither sink got anything.
    /// </summary>
    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var binary = new MemoryStream();
        var code = new CommandLine(Program.AllCommands()).Run(args, new CliContext(output, error, binary));
        return (code, output + Encoding.UTF8.GetString(binary.ToArray()), error.ToString());
    }

    /// <summary>The log file of a short headless run.</summary>
    private string HeadlessRunLog()
    {
        using var host = new HeadlessHost(new AppSettings { PersistentDataPath = _root });
        // The component must exist before the first message and be destroyed after the last: the
        // decode test expects both messages in the file.
        var log = new GameObject("Log").AddComponent<Log2File>();
        EngineLog.Info("boot starts");
        host.Step();
        EngineLog.Warning("日志 two");
        host.Step();
        GameObject.Destroy(log.GameObject);
        host.Step();
        return log.LogFilePath;
    }

    [Fact]
    public void DecodesTheLogOfAHeadlessRun()
    {
        var (code, output, error) = Run("log", "decode", HeadlessRunLog());

        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The anchors pin the whole text to two lines, so an extra engine message in the file
        // would fail here. The non-ASCII message covers UTF-8 on the way through.
        Assert.Matches(@"^\[\d{4}/\d\d/\d\d \d\d:\d\d:\d\d\] boot starts\n\[[^\]]+\] 日志 two\n$", output);
    }

    [Fact]
    public void WritesToTheOutFile()
    {
        var target = Path.Combine(_root, "plain.txt");

        var (code, output, _) = Run("log", "decode", HeadlessRunLog(), "--out", target);

        Assert.Equal(0, code);
        Assert.Equal("", output);
        Assert.EndsWith("] 日志 two\n", File.ReadAllText(target), StringComparison.Ordinal);
    }

    [Fact]
    public void AnotherKeyIsNamedWhenTheFileDecodesWithIt()
    {
        var line = Encoding.UTF8.GetBytes("[2024/03/05 21:07:09] hello\n");
        // XOR with a non-zero value gives a key that differs from the build's own, so decoding
        // without --key cannot succeed.
        var key = (byte)(LogScrambler.BuildKey ^ 0x11);
        // Scrambles the array in place; the same array is then written out as the file.
        LogScrambler.Scramble(line, key);
        var path = Path.Combine(_root, "other.txt");
        File.WriteAllBytes(path, line);

        var (code, _, error) = Run("log", "decode", path);
        Assert.Equal(CommandLine.UserError, code);
        Assert.Contains("decodes with --key " + key, error, StringComparison.Ordinal);

        var (ok, output, _) = Run("log", "decode", path, "--key", key.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, ok);
        Assert.Equal("[2024/03/05 21:07:09] hello\n", output);
    }

    /// <summary>
    /// The second case has the exact shape of a decoded line, yet plain text is still refused.
    /// </summary>
    [Theory]
    [InlineData("plain text that is not scrambled at all, long enough")]
    [InlineData("[2024/03/05 21:07:09] a plain, unscrambled log line\n")]
    public void AFileThatIsNotAVornLogIsReported(string contents)
    {
        var path = Path.Combine(_root, "not-a-log.txt");
        File.WriteAllText(path, contents);

        var (code, output, error) = Run("log", "decode", path);

        Assert.Equal(CommandLine.UserError, code);
        Assert.Equal("", output);
        Assert.Contains("is not a Vorn log file", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A key of 300 does not fit in a byte, so it counts as a bad argument; a missing file is a
    /// user error instead.
    /// </summary>
    [Theory]
    [InlineData(CommandLine.BadArguments, "log")]
    [InlineData(CommandLine.BadArguments, "log", "decode")]
    [InlineData(CommandLine.BadArguments, "log", "decode", "f", "--key", "300")]
    [InlineData(CommandLine.UserError, "log", "decode", "/nonexistent/log.txt")]
    public void BadUse(int expected, params string[] args) => Assert.Equal(expected, Run(args).Code);
}
