/*
 * Runs the serve command through CommandLine with captured output and checks its exit codes, its
 * messages and the server it starts. Lines that must fail go through RunToEnd, which returns when
 * the command does. The serving tests run the command in a background task, wait until its address
 * is printed, send requests and then cancel the token given to ServeCommand to make it return. The
 * test of the fault options calls Parse alone and starts no server.
 */
using System.Net;
using Vorn.ContentServing;
using Vorn.Tools.Cli;
using Vorn.Tools.Commands;
using Xunit;

namespace Vorn.Tools.Tests.Serve;

public sealed class ServeCommandTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// DIR stands for a real temporary folder, so the complaint has to be about the other
    /// arguments. Where no expected text is given, the line itself is what the error must contain.
    /// </summary>
    [Theory]
    [InlineData("missing DIR")]
    [InlineData("--port x DIR", "--port")]
    [InlineData("--port 70000 DIR", "--port")]
    [InlineData("DIR --port", "--port needs a value")]
    [InlineData("DIR --host example.com", "--host")]
    [InlineData("DIR --bogus", "unknown option '--bogus'")]
    [InlineData("DIR other", "one DIR only")]
    [InlineData("DIR --fail /a", "--fail wants PATH:STATUS[:COUNT]")]
    [InlineData("DIR --fail boot.json:503", "PATH starting with '/'")]
    [InlineData("DIR --fail /a:42", "--fail status")]
    [InlineData("DIR --fail /a:503:0", "--fail count")]
    [InlineData("DIR --drop /a:-1", "--drop bytes")]
    [InlineData("DIR --truncate /a:0", "--truncate bytes")]
    [InlineData("DIR --corrupt /a:x", "--corrupt offset")]
    [InlineData("DIR --delay soon", "--delay wants")]
    [InlineData("DIR --stall /a", "--stall wants PATH:BYTES[:MS[:COUNT]]")]
    [InlineData("DIR --stall /a:10:soon", "--stall milliseconds")]
    [InlineData("DIR --slow /a:0", "--slow bytes")]
    [InlineData("DIR --huge-error /a:200:10", "--huge-error status")]
    [InlineData("DIR --huge-error /a:500", "--huge-error wants")]
    [InlineData("DIR --down 10", "--down wants AFTER_MS:FOR_MS")]
    [InlineData("DIR --down 10:0", "--down length")]
    [InlineData("DIR --down 0:10:drop", "--down ends in refuse or close")]
    [InlineData("DIR --down 0:10 --down 20:10", "--down is given once")]
    [InlineData("DIR --max-upload 0", "--max-upload")]
    [InlineData("DIR --public-url ftp://x", "--public-url")]
    public void BadArgumentsAreOneLineAndExitCode2(string line, string? expected = null)
    {
        using var folder = new TempFolder();
        // "missing DIR" is a label and not a command line: it runs the command with no arguments
        // at all.
        var (code, _, error) = RunToEnd(line == "missing DIR" ? [] : Args(line, folder.Path));

        Assert.Equal(CommandLine.BadArguments, code);
        // Only the final line break is trimmed, so a message with a second line, such as a usage
        // text or a stack trace, would split into more than one piece.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("vorn serve: ", error, StringComparison.Ordinal);
        Assert.Contains(expected ?? line, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The arguments are well formed here and only the folder is absent, so the exit code differs
    /// from the one for bad arguments. The random name makes sure that no such folder exists.
    /// </summary>
    [Fact]
    public void MissingDirectoryIsNamedWithExitCode1()
    {
        var missing = Path.Combine(Path.GetTempPath(), "vorn-no-such-folder-" + Guid.NewGuid().ToString("N"));

        var (code, _, error) = RunToEnd([missing]);

        Assert.Equal(CommandLine.UserError, code);
        Assert.Equal("vorn serve: directory not found: " + missing + "\n", error);
    }

    /// <summary>
    /// Shows the defaults as well as the full forms. A fault without a count applies once, "*" as
    /// the count means FaultSet.Always, and "--delay 250" without a path covers every path for
    /// good, while "--delay /c:10:2" covers /c twice. "--corrupt /b" starts at offset 0, and
    /// "--stall /d:7" without milliseconds never resumes.
    /// </summary>
    [Fact]
    public void FaultOptionsBecomeFaults()
    {
        var request = ServeCommand.Parse(Args(
            "DIR --fail /boot.json:503:3 --drop /AppPack/*:100 --truncate /a:5:* --corrupt /b --delay 250 --delay /c:10:2 --port=8080 --max-upload 1000"
            + " --stall /d:7 --stall /e:0:1500:2 --slow /f:2048:* --huge-error /g:500:1000000 --down 2000:500:close",
            "/srv"));
        var set = new FaultSet();
        // Parse returns the faults as actions, so they have to be applied to a set before they can
        // be inspected.
        foreach (var add in request.Faults)
        {
            add(set);
        }

        Assert.Equal(("/srv", 8080, 1000L), (request.Directory, request.Port, request.MaxUploadBytes));
        // The lists are compared in sequence, so the faults must also keep the order of the
        // command line.
        Assert.Equal(
            ["fail 503 /boot.json 3", "drop after 100 bytes /AppPack/* 1", "truncate 5 bytes /a " + FaultSet.Always,
             "corrupt at 0 /b 1", "delay 250 ms * " + FaultSet.Always, "delay 10 ms /c 2",
             "stall after 7 bytes for ever /d 1", "stall after 0 bytes for 1500 ms /e 2", "slow body 2048 bytes/s /f " + FaultSet.Always,
             "huge error 500 of 1000000 bytes /g 1"],
            set.All.Select(f => f + " " + f.PathPattern + " " + f.Remaining));
        // "2000:500:close" means going down 2 s after the start, for 500 ms, by closing
        // connections.
        Assert.Equal(new ServeCommand.ScheduledOutage(TimeSpan.FromSeconds(2), TimeSpan.FromMilliseconds(500), OutageMode.Close), request.Outage);
    }

    [Fact]
    public async Task ServesTheFolderUntilStopped()
    {
        using var folder = new TempFolder();
        var bytes = new byte[5000];
        Random.Shared.NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(folder.Path, "file.bin"), bytes);
        using var stop = new CancellationTokenSource();
        var output = new ServeOutput();
        var context = new CliContext(output, new StringWriter(), Stream.Null);
        var command = new CommandLine([new ServeCommand(stop.Token)]);
        // The command blocks until it is stopped, hence the task. Port 0 lets the system pick a
        // free port, which is why the address has to be read from the output.
        var run = Task.Run(() => command.Run(["serve", folder.Path, "--port", "0", "--fail", "/file.bin:503"], context), Cancel);

        var url = await output.WaitForAddressAsync(run);
        Assert.StartsWith("Serving " + folder.Path + " at http://127.0.0.1:", Lines(output)[0], StringComparison.Ordinal);
        // This request uses up the single 503, so the next one reaches the file.
        using (var failed = await ServedFolder.GetAsync(url + "file.bin"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        }
        using (var partial = await ServedFolder.GetAsync(url + "file.bin", "bytes=1000-"))
        {
            Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
            // The range "bytes=1000-" of a 5000-byte file is its last 4000 bytes.
            Assert.Equal(bytes[1000..], await partial.Content.ReadAsByteArrayAsync(Cancel));
        }
        await stop.CancelAsync();

        // Being stopped counts as success. Waiting for the command to return before reading the
        // output makes sure that its last line is there.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20), Cancel));
        var lines = Lines(output);
        Assert.Contains("GET /file.bin [bytes=1000-] -> 206", lines);
        Assert.Contains("GET /file.bin -> 503 (fault: fail 503)", lines);
        Assert.Equal("Stopped.", lines[^1]);
    }

    [Fact]
    public async Task DownStopsAnsweringForAWhileThenServesOnTheSamePort()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "a.txt"), "hello");
        using var stop = new CancellationTokenSource();
        var output = new ServeOutput();
        var command = new CommandLine([new ServeCommand(stop.Token)]);
        // "0:600" takes the server down right after the start, for 600 ms.
        var run = Task.Run(() => command.Run(["serve", folder.Path, "--down", "0:600"], new CliContext(output, new StringWriter(), Stream.Null)), Cancel);
        var url = await output.WaitForAddressAsync(run) + "a.txt";

        // The printed messages set the pace: the request that must fail is sent once "Down: "
        // appears, and the one that must succeed only after "Up again at ". Both use the URL
        // printed at the start, so the port has to stay the same.
        await FaultTests.WaitUntilAsync(() => output.Text.Contains("Down: ", StringComparison.Ordinal));
        await Assert.ThrowsAsync<HttpRequestException>(() => ServedFolder.GetAsync(url));
        await FaultTests.WaitUntilAsync(() => output.Text.Contains("Up again at ", StringComparison.Ordinal));
        using (var response = await ServedFolder.GetAsync(url))
        {
            Assert.Equal("hello", await response.Content.ReadAsStringAsync(Cancel));
        }
        await stop.CancelAsync();

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20), Cancel));
        Assert.Contains("  outage: refusing connections for 600 ms, 0 ms after the start", Lines(output));
        Assert.Contains("Down: refusing connections for 600 ms.", Lines(output));
    }

    /// <summary>
    /// Dropping empty entries removes the piece after the final line break, so the last element is
    /// the last line printed.
    /// </summary>
    private static string[] Lines(ServeOutput output) => output.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The line is split before DIR is replaced, so a folder path with spaces stays one argument.
    /// Option values in the line cannot contain spaces themselves.
    /// </summary>
    private static string[] Args(string line, string directory) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a == "DIR" ? directory : a).ToArray();

    /// <summary>
    /// The token never cancels, so this suits only arguments that make the command fail; one that
    /// began to serve would not return.
    /// </summary>
    private static (int Code, string Output, string Error) RunToEnd(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = new CommandLine([new ServeCommand(CancellationToken.None)]).Run(["serve", .. args], new CliContext(output, error, Stream.Null));
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Inside this class Path means the property and not System.IO.Path. The tests that serve wait
    /// for the command to return before the folder is deleted.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("vorn-serve-cli-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
