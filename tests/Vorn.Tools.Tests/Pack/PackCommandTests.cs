/*
 * Drives the pack commands (build, list, cat, ext) in-process against real files in a temporary
 * folder. The constructor writes two source files under src, Build packs them into out.pack beside
 * it, and a test then runs another verb on that pack or damages it first. Run captures the exit
 * code, text, errors and raw bytes apart from each other. xunit makes a new instance for each test
 * case, so no pack or folder is shared between them.
 */
using System.Text;
using Vorn.Tools.Cli;
using Xunit;

namespace Vorn.Tools.Tests.Pack;

public sealed class PackCommandTests : IDisposable
{
    /// <summary>
    /// Not valid UTF-8 (0xff never occurs in it), and it ends in line-break bytes, so a trip
    /// through text or a newline conversion would change the content and fail the comparison.
    /// </summary>
    private static readonly byte[] NotUtf8 = [0xff, 0xfe, 0x00, 0xc3, 0x28, 0x80, 0x0a, 0x0d];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-pack-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Writing these files also creates the root folder, which Dispose needs to find.
    /// </summary>
    public PackCommandTests()
    {
        Write("src/Scripts/Main.bytes", "print('hi')"u8.ToArray());
        Write("src/blob.bin", NotUtf8);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string At(string relative) => Path.Combine(_root, relative);

    private void Write(string relative, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllBytes(At(relative), bytes);
    }

    /// <summary>
    /// Keeps Out and Bytes apart so that a test can tell binary output from text: cat must fill
    /// Bytes and leave Out empty.
    /// </summary>
    private sealed record Result(int Code, string Out, string Error, byte[] Bytes);

    private static Result Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var binary = new MemoryStream();
        var code = new CommandLine(Program.AllCommands()).Run(args, new CliContext(output, error, binary));
        return new Result(code, output.ToString(), error.ToString(), binary.ToArray());
    }

    /// <summary>
    /// The extra options go after the two paths, and out.pack lies outside src, so a build never
    /// packs its own output.
    /// </summary>
    private Result Build(params string[] extra) => Run(["pack", "build", At("src"), At("out.pack"), .. extra]);

    [Fact]
    public void Build_then_list_shows_every_record_with_its_content_offset_and_length()
    {
        var build = Build("--ext-data", "0123456789ABCDEF");
        Assert.Equal(0, build.Code);
        Assert.Equal("", build.Error);

        var list = Run("pack", "list", At("out.pack"));

        // "Scripts/..." sorts before "blob.bin": capitals come first in ordinal order.
        Assert.Equal(0, list.Code);
        // Columns are name, content offset and length. The first content takes bytes 20 to 30, and
        // the next starts at 35 because four bytes lie between them. Names come out in lower case,
        // though the order follows their original case.
        Assert.Equal("scripts/main.bytes\t20\t11\nblob.bin\t35\t8\nextra data: 16 bytes\n", list.Out);
    }

    [Fact]
    public void List_says_when_there_is_no_extra_data()
    {
        Assert.Equal(0, Build().Code);
        Assert.EndsWith("\nno extra data\n", Run("pack", "list", At("out.pack")).Out, StringComparison.Ordinal);
    }

    [Fact]
    public void Cat_writes_the_exact_bytes_of_an_entry()
    {
        Assert.Equal(0, Build().Code);

        // The entry was packed as "blob.bin", so this also shows that the lookup ignores case.
        var cat = Run("pack", "cat", At("out.pack"), "BLOB.BIN");

        Assert.Equal(0, cat.Code);
        Assert.Equal(NotUtf8, cat.Bytes);
        Assert.Equal("", cat.Out);
    }

    /// <summary>
    /// The text case holds a non-ASCII letter and must come back as its UTF-8 bytes; the file case
    /// must come back unchanged, even though it is not valid text.
    /// </summary>
    [Theory]
    [InlineData("--ext-data", "caf\u00e9 md5", false)]
    [InlineData("--ext-data-file", "ext.bin", true)]
    public void Ext_writes_the_extra_data_given_as_text_or_file(string option, string value, bool isFile)
    {
        // Lies beside src, not in it, so it does not become an entry of the pack.
        Write("ext.bin", NotUtf8);
        Assert.Equal(0, Build(option, isFile ? At(value) : value).Code);

        var ext = Run("pack", "ext", At("out.pack"));

        Assert.Equal(0, ext.Code);
        Assert.Equal(isFile ? NotUtf8 : Encoding.UTF8.GetBytes(value), ext.Bytes);
    }

    [Fact]
    public void The_built_pack_reads_back_through_the_packer()
    {
        Assert.Equal(0, Build().Code);

        var packer = new VornFilePacker(At("out.pack"));

        Assert.Equal("print('hi')"u8.ToArray(), packer.GetFile("scripts/main.bytes"));
        packer.Release();
    }

    [Fact]
    public void A_missing_entry_is_an_error_naming_it()
    {
        Assert.Equal(0, Build().Code);

        var cat = Run("pack", "cat", At("out.pack"), "Nope.txt");

        Assert.Equal(CommandLine.UserError, cat.Code);
        Assert.Empty(cat.Bytes);
        // The name is reported in lower case, the form in which it is looked up: "Nope.txt"
        // becomes 'nope.txt'.
        Assert.Equal("vorn pack: no entry 'nope.txt' in " + At("out.pack") + " (see vorn pack list)\n", cat.Error);
    }

    [Theory]
    [InlineData("list")]
    [InlineData("cat")]
    [InlineData("ext")]
    public void A_missing_damaged_or_foreign_pack_is_one_line_naming_the_file(string verb)
    {
        Write("damaged.pack", [0x10, 0, 0, 0, 0, 0, 0, 0, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0x7f, 0x01, 0, 0, 0, 0]);
        // In turn: a path that does not exist, a folder, a file that is not a pack, and the
        // damaged pack written above.
        foreach (var file in new[] { "missing.pack", "src", "src/blob.bin", "damaged.pack" })
        {
            // Only cat takes an entry name; without one it would fail on its arguments before
            // reaching the pack.
            string[] args = verb == "cat" ? ["pack", verb, At(file), "x"] : ["pack", verb, At(file)];

            var result = Run(args);

            Assert.Equal(CommandLine.UserError, result.Code);
            Assert.StartsWith("vorn pack: ", result.Error, StringComparison.Ordinal);
            Assert.Contains(At(file), result.Error, StringComparison.Ordinal);
            // Trimming the final newline first leaves one piece for a one-line message; a second
            // line would give two.
            Assert.Single(result.Error.TrimEnd('\n').Split('\n'));
            Assert.DoesNotContain("Exception", result.Error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_damaged_entry_is_reported_by_cat()
    {
        Assert.Equal(0, Build().Code);
        var bytes = File.ReadAllBytes(At("out.pack"));
        // The first entry's length is the little-endian number in the four bytes before its
        // content at offset 20. Setting its two low bytes turns 11 into 0xffff, or 65535, far more
        // than the file holds.
        bytes[16] = 0xff;
        bytes[17] = 0xff;
        File.WriteAllBytes(At("out.pack"), bytes);

        var cat = Run("pack", "cat", At("out.pack"), "scripts/main.bytes");

        Assert.Equal(CommandLine.UserError, cat.Code);
        Assert.Contains("claims 65535 bytes", cat.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Ext_of_a_pack_without_extra_data_is_an_error()
    {
        Assert.Equal(0, Build().Code);

        var ext = Run("pack", "ext", At("out.pack"));

        Assert.Equal(CommandLine.UserError, ext.Code);
        Assert.Equal("vorn pack: " + At("out.pack") + " has no extra data\n", ext.Error);
    }

    [Fact]
    public void A_failed_build_leaves_the_old_pack_and_no_temporary_file()
    {
        // Stands in for an earlier pack, with content that no build would produce, so a partial
        // overwrite would show.
        Write("out.pack", [1, 2, 3]);
        Write("src/caf\u00e9.txt", [1]);

        var build = Build();

        Assert.Equal(CommandLine.UserError, build.Code);
        Assert.Contains("Entry names must be ASCII", build.Error, StringComparison.Ordinal);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(At("out.pack")));
        // The full listing of the root would reveal a temporary file left under whatever name.
        Assert.Equal(["out.pack", "src"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// UserError is for well-formed commands whose files are missing; BadArguments is for a
    /// missing, conflicting or unknown argument. The cat case names a pack that does not exist, yet
    /// the missing entry name decides the code.
    /// </summary>
    [Theory]
    [InlineData(CommandLine.UserError, "pack", "build", "{root}/nowhere", "{root}/o.pack")]
    [InlineData(CommandLine.UserError, "pack", "build", "{root}/src", "{root}/o.pack", "--ext-data-file", "{root}/nowhere")]
    [InlineData(CommandLine.BadArguments, "pack", "build", "{root}/src")]
    [InlineData(CommandLine.BadArguments, "pack", "build", "{root}/src", "{root}/o.pack", "--ext-data", "a", "--ext-data-file", "b")]
    [InlineData(CommandLine.BadArguments, "pack", "build", "{root}/src", "{root}/o.pack", "--ext-data")]
    [InlineData(CommandLine.BadArguments, "pack", "build", "{root}/src", "{root}/o.pack", "--zip")]
    [InlineData(CommandLine.BadArguments, "pack", "cat", "{root}/o.pack")]
    [InlineData(CommandLine.BadArguments, "pack", "frobnicate")]
    [InlineData(CommandLine.BadArguments, "pack")]
    public void User_mistakes_are_one_line_and_an_exit_code(int code, params string[] args)
    {
        // Attribute arguments must be constants, so the cases carry {root} and the real folder is
        // filled in here.
        var result = Run(args.Select(a => a.Replace("{root}", _root, StringComparison.Ordinal)).ToArray());

        Assert.Equal(code, result.Code);
        Assert.Single(result.Error.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("vorn pack: ", result.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(At("o.pack")));
    }
}
