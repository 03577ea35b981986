/*
 * Plants names with control or direction characters in a different place in each test: a file
 * name, a bank event, a content description, a request path and header. It then runs the command
 * that prints the name and compares the output with the escaped form written out by hand.
 * AssertNoControls backs this up by scanning the whole output for anything left raw. Only the
 * first test calls TerminalText.Escape directly; the others go through the command line.
 */
using System.Net;
using System.Text.Json.Nodes;
using Vorn.Audio;
using Vorn.Tools.Cli;
using Vorn.Tools.Commands;
using Vorn.Tools.Tests.Content;
using Vorn.Tools.Tests.Serve;
using Xunit;

namespace Vorn.Tools.Tests.Cli;

/// <summary>
/// Names taken from files, folders and requests can hold terminal control sequences; the tools print
/// them escaped, so a listing or a log line never moves the cursor, recolours the terminal or splits a line.
/// </summary>
public sealed class ControlCharacterTests : IDisposable
{
    // A name that would clear the screen, turn the text red and add a line of its own.
    private const string Hostile = "a\u001b[2J\u001b[31mb\nc\u0007\u009b\u202ed";
    private const string Escaped = @"a\x1b[2J\x1b[31mb\nc\x07\x9b\u202Ed";

    // Pack entry names are ASCII, so their worst is the ASCII controls.
    private const string AsciiHostile = "a\u001b[2j\u001b[31mb\nc\u0007d";
    private const string AsciiEscaped = @"a\x1b[2j\x1b[31mb\nc\x07d";

    // Bundle paths cannot hold control characters; what they can hold is text that shows reversed.
    private const string ReversingName = "invoice\u202Efdp.txt";

    private readonly string _root = Directory.CreateTempSubdirectory("vorn-escape-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A backslash already in the name stays single, so the shown text cannot always be turned back
    /// into the name: a shown \n may be a newline or two plain characters.
    /// </summary>
    [Theory]
    [InlineData("plain/name.bundle", "plain/name.bundle")]
    [InlineData("tab\there", @"tab\there")]
    [InlineData("cr\rlf\n", @"cr\rlf\n")]
    [InlineData("nul\0del\u007f", @"nul\x00del\x7f")]
    [InlineData("bidi\u2066x\u2069\u200f", @"bidi\u2066x\u2069\u200F")]
    [InlineData("lines\u2028\u2029", @"lines\u2028\u2029")]
    [InlineData("中文/é.png", "中文/é.png")]
    [InlineData(@"C:\back\slash", @"C:\back\slash")]
    public void Escape_shows_control_and_direction_characters_as_escapes_and_keeps_the_rest(string name, string shown) =>
        Assert.Equal(shown, TerminalText.Escape(name));

    [Fact]
    public void Pack_list_escapes_entry_names()
    {
        var source = Directory.CreateDirectory(Path.Combine(_root, "src")).FullName;
        // Needs a file system that accepts control characters and newlines in file names.
        File.WriteAllText(Path.Combine(source, AsciiHostile), "x");
        var build = ContentRun.Vorn("pack", "build", source, Path.Combine(_root, "out.pack"));
        Assert.True(build.Code == 0, build.Error);

        var list = ContentRun.Vorn("pack", "list", Path.Combine(_root, "out.pack"));

        Assert.Equal(0, list.Code);
        // The whole output is compared, so a raw newline in the name would show up as an extra
        // line.
        Assert.Equal(AsciiEscaped + "\t20\t1\nno extra data\n", list.Out);
    }

    [Fact]
    public void Bundle_list_escapes_asset_paths()
    {
        var source = Directory.CreateDirectory(Path.Combine(_root, "src")).FullName;
        File.WriteAllText(Path.Combine(source, ReversingName), "x");
        var build = ContentRun.Vorn("bundle", "build", Path.Combine(_root, "out.bundle"), "--from", source);
        Assert.True(build.Code == 0, build.Error);

        var list = ContentRun.Vorn("bundle", "list", Path.Combine(_root, "out.bundle"));

        Assert.Equal(0, list.Code);
        // The name is a verbatim string, with the backslash printed as text, while the tabs after
        // it are real column separators. The 1 is the length of the file's single byte.
        Assert.StartsWith(@"invoice\u202Efdp.txt" + "\tTextAsset\t1\n", list.Out, StringComparison.Ordinal);
        AssertNoControls(list.Out);
    }

    [Fact]
    public void Bank_list_escapes_names_and_keeps_one_item_a_line()
    {
        File.WriteAllBytes(Path.Combine(_root, "beep.wav"), AudioSource.SineWav(880, 0.05));
        // Building the source through JsonObject encodes the control characters as JSON escapes,
        // so the file is valid JSON and the bank receives the raw name.
        var source = new JsonObject
        {
            ["name"] = "Sfx",
            ["sounds"] = new JsonArray(new JsonObject { ["name"] = "Beep", ["file"] = "beep.wav" }),
            ["events"] = new JsonArray(new JsonObject { ["name"] = Hostile, ["actions"] = new JsonArray(new JsonObject { ["type"] = "play", ["target"] = "Beep" }) }),
        };
        File.WriteAllText(Path.Combine(_root, "Sfx.json"), source.ToJsonString());
        var build = ContentRun.Vorn("bank", "build", Path.Combine(_root, "Sfx.json"), Path.Combine(_root, "Sfx.vbank"));
        Assert.True(build.Code == 0, build.Error);

        var list = ContentRun.Vorn("bank", "list", Path.Combine(_root, "Sfx.vbank"));

        Assert.Equal(0, list.Code);
        // The bank's only event is on the last non-empty line. Its id comes from the raw name, not
        // from the escaped text beside it.
        Assert.Equal("event " + Escaped + " (" + AudioIds.FromName(Hostile) + "): play Beep", list.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        AssertNoControls(list.Out);
    }

    [Fact]
    public void An_error_line_escapes_the_name_it_quotes()
    {
        var source = Path.Combine(_root, "src");
        // The edit below works on a copy, because the demo source must stay as it is for other
        // tests.
        ContentRun.CopyFolder(ContentRun.DemoSource, source);
        ContentRun.EditDescription(source, d => d["bundles"]!.AsArray()[1]!["name"] = Hostile);

        var result = ContentRun.Vorn("content", "build", source, Path.Combine(_root, "out"));

        Assert.Equal(1, result.Code);
        Assert.Contains("\"" + Escaped + "\"", result.Error, StringComparison.Ordinal);
        AssertNoControls(result.Error);
    }

    [Fact]
    public async Task Serve_escapes_the_request_path_and_range_in_its_request_lines()
    {
        // Cancelling this source is what ends the serve command.
        using var stop = new CancellationTokenSource();
        var output = new ServeOutput();
        var context = new CliContext(output, new StringWriter(), Stream.Null);
        // Run blocks while the server is up, so it goes to another thread and its task later
        // yields the exit code.
        var run = Task.Run(() => new CommandLine([new ServeCommand(stop.Token)]).Run(["serve", _root], context), TestContext.Current.CancellationToken);
        // The request needs the address the server prints, so nothing can be sent before that line
        // appears. The task is passed along with the wait.
        var url = await output.WaitForAddressAsync(run);

        // The percent codes stand for ESC, '[' and a newline; the log must decode the path and
        // then escape it.
        using var request = new HttpRequestMessage(HttpMethod.Get, url + "a%1B%5B2Jb%0Ac");
        // The normal header setters would refuse this malformed range, so it is added without
        // validation.
        request.Headers.TryAddWithoutValidation("Range", "bytes=0-1\u001b[31m");
        using var response = await ServedFolder.Http.SendAsync(request, TestContext.Current.CancellationToken);
        // The served folder is empty, so any file path in it answers 404.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        await stop.CancelAsync();
        // Waiting for the command to end means the log is complete before it is read, and the 20 s
        // limit keeps a stuck server from hanging the run.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));

        Assert.Contains(@"GET /a\x1b[2Jb\nc [bytes=0-1\x1b[31m] -> 404", output.Text, StringComparison.Ordinal);
        AssertNoControls(output.Text);
    }

    // The tools' own line ends and column tabs are the only controls left.
    private static void AssertNoControls(string text) =>
        Assert.DoesNotContain(text, c => char.IsControl(c) && c is not ('\n' or '\t') || c == '\u202e');
}
