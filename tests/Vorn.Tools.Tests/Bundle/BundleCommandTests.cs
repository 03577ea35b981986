/*
 * Runs the bundle command in process on a small source tree in a temporary folder and checks exit
 * codes, printed text and bundle bytes. The constructor writes four source files, and Run passes
 * arguments to a CommandLine whose output goes to _out and _error. Most tests build a bundle first
 * and then list, damage, embed or load it. The last one opens the result through AssetBundle,
 * which ties the tool's output to what the engine reads.
 */
using System.Text;
using Vorn.Engine;
using Vorn.Tools.Cli;
using Xunit;

namespace Vorn.Tools.Tests.Bundle;

/// <summary>
/// xUnit makes a new instance for each test case, so each one starts with its own folder and empty
/// writers.
/// </summary>
public sealed class BundleCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-bundle-cli-").FullName;
    /// <summary>
    /// Text from successive Run calls in one test adds up here, so a test that runs two commands
    /// must skip or clear the first one's output.
    /// </summary>
    private readonly StringWriter _out = new();
    private readonly StringWriter _error = new();

    public BundleCommandTests()
    {
        // The short texts are ASCII and written without a byte order mark, so their lengths are
        // the 5 and 8 bytes the listing test expects.
        Write("src/readme.txt", "hello");
        Write("src/ui/panel.prefab", """{ "version": 1, "root": { "name": "Panel" } }""");
        Write("src/ui/.hidden", "kept too");
        Write("src/Materials/Red.mat", """{ "version": 1, "shader": "Vorn/Unlit" }""");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string relative) => Path.Combine(_dir, relative);

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(relative))!);
        File.WriteAllText(PathOf(relative), text);
    }

    private long Length(string relative) => new FileInfo(PathOf(relative)).Length;

    /// <summary>
    /// Returns the exit code; the printed text stays in _out and _error.
    /// </summary>
    private int Run(params string[] args) =>
        new CommandLine(Program.AllCommands()).Run(args, new CliContext(_out, _error, Stream.Null));

    [Fact]
    public void Build_then_list_shows_every_file_with_its_type_and_length()
    {
        Assert.Equal(0, Run("bundle", "build", PathOf("out/demo.bundle"), "--from", PathOf("src")));
        Assert.Equal(0, Run("bundle", "list", PathOf("out/demo.bundle")));

        var lines = _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("wrote ", lines[0]);
        Assert.Equal(
            [
                "Materials/Red.mat\tMaterial\t" + Length("src/Materials/Red.mat"),
                "readme.txt\tTextAsset\t5",
                "ui/.hidden\tTextAsset\t8",
                "ui/panel.prefab\tObjectTemplate\t" + Length("src/ui/panel.prefab"),
            ],
            lines[1..5]);
        // The total counts asset data alone; the bundle file's own length, which the same line
        // also prints, includes everything else in it.
        var data = Length("src/Materials/Red.mat") + 5 + 8 + Length("src/ui/panel.prefab");
        Assert.Equal("4 assets, " + data + " bytes of asset data, " + new FileInfo(PathOf("out/demo.bundle")).Length + " bytes in all", lines[5]);
        Assert.Empty(_error.ToString());
    }

    [Fact]
    public void Building_twice_gives_identical_bytes_even_into_the_source_folder()
    {
        Assert.Equal(0, Run("bundle", "build", PathOf("src/self.bundle"), "--from", PathOf("src")));
        var first = File.ReadAllBytes(PathOf("src/self.bundle"));
        // The second build finds the first bundle inside its source folder. Packing it as an asset
        // would change the bytes and make every rebuild grow.
        Assert.Equal(0, Run("bundle", "build", PathOf("src/self.bundle"), "--from", PathOf("src")));

        Assert.Equal(first, File.ReadAllBytes(PathOf("src/self.bundle")));
        Assert.True(BundleReader.TryReadIndex(first, out var index, out _));
        Assert.DoesNotContain(index!.Entries, e => e.Path == "self.bundle");
        Assert.DoesNotContain(Directory.GetFiles(PathOf("src")), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void List_reads_a_bundle_inside_a_larger_file_by_offset()
    {
        Run("bundle", "build", PathOf("one.bundle"), "--from", PathOf("src"));
        // The 77 bytes of padding move the start of the bundle to offset 77, the number passed to
        // --offset.
        File.WriteAllBytes(PathOf("some.pack"), [.. new byte[77], .. File.ReadAllBytes(PathOf("one.bundle"))]);
        // Drops the build's own line, so the check below sees only the listing.
        _out.GetStringBuilder().Clear();

        Assert.Equal(0, Run("bundle", "list", PathOf("some.pack"), "--offset", "77"));
        Assert.Contains("readme.txt\tTextAsset\t5", _out.ToString());
    }

    [Fact]
    public void List_of_a_damaged_asset_flags_it_and_exits_1()
    {
        Run("bundle", "build", PathOf("one.bundle"), "--from", PathOf("src"));
        var bytes = File.ReadAllBytes(PathOf("one.bundle"));
        // The text can be found as it is because the bundle holds this asset's bytes unchanged;
        // without a match the index would be -1 and the next line would throw.
        var at = bytes.AsSpan().IndexOf("hello"u8);
        // Turns 'h' (0x68) into 'i' (0x69). The length stays 5, so only an integrity check can
        // notice.
        bytes[at] ^= 1;
        File.WriteAllBytes(PathOf("one.bundle"), bytes);

        Assert.Equal(1, Run("bundle", "list", PathOf("one.bundle")));
        // The damaged asset is still listed on standard output with its length, while the count of
        // failures goes to the error output.
        Assert.Contains("readme.txt\tTextAsset\t5\tDAMAGED: its data is damaged", _out.ToString());
        Assert.Equal("vorn bundle: " + PathOf("one.bundle") + ": 1 asset(s) fail their integrity check\n", _error.ToString());
    }

    [Theory]
    [InlineData("missing.bundle", null, "the file does not exist")]
    [InlineData("junk.bundle", "this is not a bundle at all, just some text", "bad magic")]
    [InlineData("short.bundle", "VORN", "truncated header")]
    public void List_of_missing_or_corrupt_input_prints_one_line_naming_the_file(string name, string? content, string reason)
    {
        // Null content means the file is never created, which is the missing-file case.
        if (content is not null)
            File.WriteAllText(PathOf(name), content);

        Assert.Equal(1, Run("bundle", "list", PathOf(name)));

        var error = _error.ToString();
        Assert.Equal(1, error.Count(c => c == '\n'));
        Assert.StartsWith("vorn bundle: " + PathOf(name) + ": " + reason, error);
    }

    [Fact]
    public void Build_from_a_missing_folder_exits_1_and_writes_nothing()
    {
        Assert.Equal(1, Run("bundle", "build", PathOf("out.bundle"), "--from", PathOf("nowhere")));
        Assert.Contains("nowhere", _error.ToString());
        Assert.False(File.Exists(PathOf("out.bundle")));
    }

    [Theory]
    [InlineData("bundle")]
    [InlineData("bundle pack")]
    [InlineData("bundle build out.bundle")]
    [InlineData("bundle build --from")]
    [InlineData("bundle build a b --from c")]
    [InlineData("bundle list")]
    [InlineData("bundle list x --offset minus")]
    [InlineData("bundle list x --verbose")]
    public void Bad_arguments_exit_2(string commandLine)
    {
        // Splitting on spaces works because no argument contains one. The file x is never created
        // here, so code 2 rather than 1 shows that arguments are judged before files are opened.
        Assert.Equal(2, Run(commandLine.Split(' ')));
        Assert.StartsWith("vorn bundle: ", _error.ToString());
    }

    [Fact]
    public void The_built_bundle_loads_in_the_engine()
    {
        Run("bundle", "build", PathOf("demo.bundle"), "--from", PathOf("src"));
        // The host stays open while the assets below are loaded and instantiated.
        using var host = new HeadlessHost();
        var bundle = AssetBundle.LoadFromFile(PathOf("demo.bundle"))!;

        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("readme.txt")!.Text);
        // The source path is Materials/Red.mat, so this lookup also proves that asset paths are
        // matched without regard to case.
        Assert.Equal("Vorn/Unlit", bundle.LoadAsset<Material>("materials/red.mat")!.ShaderName);
        Assert.Equal("Panel", bundle.LoadAsset<ObjectTemplate>("ui/panel.prefab")!.Instantiate().Name);
        Assert.Equal(Encoding.UTF8.GetBytes("kept too"), bundle.LoadAsset<TextAsset>("ui/.hidden")!.Bytes);
    }
}
