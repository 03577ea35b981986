/*
 * Checks the file, streaming asset, MD5 and byte-writing helpers against real files, known digests
 * and exact byte layouts. The file tests work in a temporary folder made for the test case: they
 * arrange files with the plain .NET API, call the helper, then look at what is on disk. Streaming
 * asset reads go through a HeadlessHost, which must be built before the read because it carries
 * the root and platform settings and collects the error log the tests compare. The URL tests also
 * put a scripted loopback server behind those settings.
 */
using System.Text;
using SystemExt;
using Vorn.Engine;
using Vorn.Tests.Net;
using Xunit;

namespace Vorn.Host.Tests.IO;

public sealed class IOExTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees files left by another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-ioex-").FullName;

    /// <summary>
    /// Throws if the folder is gone, so a test must leave the root itself in place.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string P(string relative) => Path.Combine(_root, relative);

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllText does not. An existing file is
    /// overwritten.
    /// </summary>
    private void Touch(string relative, string text = "x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    /// <summary>Each helper's main path, and its error path where the file system refuses.</summary>
    public static TheoryData<string> Operations => new()
    {
        "WriteAllBytes", "WriteAllText", "AppendAllText", "FileMove", "FileCopy", "CreateFile", "DeleteFileWithMeta", "isFile",
    };

    /// <summary>
    /// The operation name selects a case in the switch. A name added to Operations without a case
    /// here would pass without asserting anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void MainPath(string operation)
    {
        // Two cases need more than this file: FileCopy adds an old target and DeleteFileWithMeta
        // adds the meta file.
        Touch("src.txt", "héllo");
        switch (operation)
        {
            case "WriteAllBytes":
                // The first write must create new/deep. The second is shorter, so a write that did
                // not truncate would leave [3, 2] instead of [3].
                IOEx.WriteAllBytes(P("new/deep/a.bin"), [1, 2]);
                IOEx.WriteAllBytes(P("new/deep/a.bin"), [3]);
                Assert.Equal([3], IOEx.ReadAllBytes(P("new/deep/a.bin")));
                break;
            case "WriteAllText":
                IOEx.WriteAllText(P("new/t.txt"), "é");
                // Comparing raw bytes (C3 A9) also shows that no byte order mark is written, which
                // a read back as text would hide.
                Assert.Equal(Encoding.UTF8.GetBytes("é"), File.ReadAllBytes(P("new/t.txt")));
                Assert.Equal("é", IOEx.ReadAllText(P("new/t.txt")));
                break;
            case "AppendAllText":
                IOEx.AppendAllText(P("log.txt"), "a");
                IOEx.AppendAllText(P("log.txt"), "é");
                // The two appends must join to 61 C3 A9, with no byte order mark at the start or
                // between them.
                Assert.Equal(Encoding.UTF8.GetBytes("aé"), File.ReadAllBytes(P("log.txt")));
                break;
            case "FileMove":
                // The folder "to" does not exist yet, so the move has to create it.
                IOEx.FileMove(P("src.txt"), P("to/moved.txt"));
                Assert.False(IOEx.ExistFile(P("src.txt")));
                Assert.Equal("héllo", IOEx.ReadAllText(P("to/moved.txt")));
                break;
            case "FileCopy":
                // The target exists with other text, so the copy succeeds only if the overwrite
                // argument is honoured.
                Touch("to/copy.txt", "old");
                IOEx.FileCopy(P("src.txt"), P("to/copy.txt"), true);
                Assert.Equal("héllo", IOEx.ReadAllText(P("to/copy.txt")));
                break;
            case "CreateFile":
                // src.txt already holds text, so a length of 0 shows that CreateFile truncates an
                // existing file.
                IOEx.CreateFile(P("src.txt"));
                Assert.Equal(0, new FileInfo(P("src.txt")).Length);
                break;
            case "DeleteFileWithMeta":
                Touch("src.txt.meta");
                IOEx.DeleteFileWithMeta(P("src.txt"));
                Assert.False(IOEx.ExistFile(P("src.txt")));
                Assert.False(IOEx.ExistFile(P("src.txt.meta")));
                break;
            case "isFile":
                Assert.True(IOEx.isFile(P("src.txt")));
                // A folder that exists gives false, while a path that does not exist throws, as
                // ErrorPath checks.
                Assert.False(IOEx.isFile(_root));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void ErrorPath(string operation)
    {
        // A plain file named "blocker" makes any path below it impossible to create, whatever
        // rights the test runs with.
        Touch("blocker", "a file where a folder is needed");
        Touch("dest.txt");
        // The lambdas only capture the call, so the exception is raised inside the assertion. The
        // missing-dir cases also show that AppendAllText and CreateFile do not create parent
        // folders, unlike WriteAllBytes and WriteAllText in MainPath. FileCopy fails because
        // dest.txt exists and overwrite is false.
        Action act = operation switch
        {
            "WriteAllBytes" => () => IOEx.WriteAllBytes(P("blocker/a.bin"), [1]),
            "WriteAllText" => () => IOEx.WriteAllText(P("blocker/a.txt"), "x"),
            "AppendAllText" => () => IOEx.AppendAllText(P("missing-dir/a.txt"), "x"),
            "FileMove" => () => IOEx.FileMove(P("absent.txt"), P("b.txt")),
            "FileCopy" => () => IOEx.FileCopy(P("blocker"), P("dest.txt"), false),
            "CreateFile" => () => IOEx.CreateFile(P("missing-dir/a.txt")),
            "DeleteFileWithMeta" => () => IOEx.DeleteFileWithMeta(P("blocker/x")),
            _ => () => IOEx.isFile(P("absent")),
        };
        if (operation == "DeleteFileWithMeta")
        {
            // A missing file is no error: there is nothing to delete.
            act();
            // The path named a child of blocker, so blocker itself must survive the call.
            Assert.True(IOEx.ExistFile(P("blocker")));
            return;
        }
        // ThrowsAny accepts subclasses, which is needed here: a missing file or folder raises a
        // type derived from IOException.
        Assert.ThrowsAny<IOException>(act);
    }

    [Fact]
    public void DirCopyJoinsWithThePlatformSeparator()
    {
        Touch("src/a.txt", "A");
        Touch("src/sub/deeper/b.txt", "B");
        // An empty folder has no file to bring it along, so it is copied only if folders are
        // created in their own right.
        Directory.CreateDirectory(P("src/empty"));

        IOEx.DirCopy(P("src"), P("dst"));

        Assert.Equal("A", File.ReadAllText(P("dst/a.txt")));
        Assert.Equal("B", File.ReadAllText(Path.Combine(P("dst"), "sub", "deeper", "b.txt")));
        Assert.True(Directory.Exists(P("dst/empty")));
        // A backslash join would leave names like "dst\sub" beside the target on this platform.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories), e => e.Contains('\\', StringComparison.Ordinal));
    }

    [Fact]
    public void DirCopyLogsAFailureAndGoesOnAtTheLevelAbove()
    {
        // The host is here for its log, where DirCopy reports the failure instead of throwing.
        using var host = new HeadlessHost();
        Touch("src/a/1.txt");
        Touch("src/b/2.txt");
        Touch("src/a/3.txt");
        // A folder stands where a/1.txt goes: the copy of folder a fails inside its own call, b is still copied.
        Directory.CreateDirectory(P("dst/a/1.txt"));

        IOEx.DirCopy(P("src"), P("dst"));

        Assert.True(File.Exists(P("dst/b/2.txt")));
        // Exactly one line is expected: the level above must not report the same failure again.
        // The prefix is the text DirCopy logs, so it has to stay as it is.
        Assert.Single(host.Log.Lines(LogLevel.Error), l => l.StartsWith("复制文件出现异常", StringComparison.Ordinal));
    }

    [Fact]
    public void DeleteDirectoryWithMetaRemovesEmptyAncestors()
    {
        // Once c and c.meta are gone, b holds nothing, and once b and b.meta are gone, a is empty
        // too, so the removal climbs two levels.
        Directory.CreateDirectory(P("a/b/c"));
        Touch("a/b.meta");
        Touch("a/b/c.meta");
        // Without this file the root would also be empty after the climb, and there would be
        // nothing to stop it there.
        Touch("keep.txt");

        IOEx.DeleteDirectoryWithMeta(P("a/b/c"));

        Assert.False(Directory.Exists(P("a")));
        Assert.False(File.Exists(P("a/b.meta")));
        // The temporary root still holds a file: the climb stops there.
        Assert.True(Directory.Exists(_root));
    }

    [Fact]
    public void DeleteDirectoryWithMetaRefusesAFolderThatIsNotEmpty()
    {
        Touch("full/x.txt");
        // The refusal must come before anything is deleted, which the next assertion checks
        // through the file inside.
        Assert.ThrowsAny<IOException>(() => IOEx.DeleteDirectoryWithMeta(P("full")));
        Assert.True(File.Exists(P("full/x.txt")));
    }

    /// <summary>
    /// The expected values follow from removing each occurrence of the extension text, not just the
    /// last: ".txt" taken out of "b.txt.txt" leaves "b", and ".b" taken out of "x.b/y.b" leaves
    /// "x/y", which changes the folder name too. Without a dot the extension is empty and the name
    /// stays whole; without a slash the folder is empty.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt.txt", "b", "a/b", "b.txt.txt", ".txt", "a")]
    [InlineData("x.b/y.b", "y", "x/y", "y.b", ".b", "x.b")]
    [InlineData("noext", "noext", "noext", "noext", "", "")]
    public void PathParts(string path, string nameWithout, string pathWithout, string name, string extension, string dir)
    {
        Assert.Equal(nameWithout, IOEx.GetFileNameWithoutExtension(path));
        Assert.Equal(pathWithout, IOEx.GetPathWithoutExtension(path));
        Assert.Equal(name, IOEx.GetFileName(path));
        Assert.Equal(extension, IOEx.GetExtension(path));
        Assert.Equal(dir, IOEx.GetDirName(path));
    }

    [Fact]
    public void FoldersAndListings()
    {
        // A missing folder counts as not empty, so false does not prove that the folder exists.
        Assert.False(IOEx.isDirEmpty(P("missing")));
        IOEx.CreateDir(P("d/e/f"));
        Assert.True(IOEx.isDirEmpty(P("d/e/f")));
        // d holds no file, but its subfolder e is enough to make it not empty.
        Assert.False(IOEx.isDirEmpty(P("d")));
        Touch("d/1.lua");
        Touch("d/e/2.lua");
        Touch("d/e/3.txt");

        // The search goes into subfolders and the pattern leaves 3.txt out. Sorting is needed
        // because the file system promises no listing order.
        Assert.Equal([P("d/1.lua"), P("d/e/2.lua")], IOEx.GetDirFiles(P("d"), "*.lua").Order());
        Assert.Equal([P("d/e"), P("d/e/f")], IOEx.GetDirDirs(P("d")).Order());
        // The pattern is matched against the folder's own name at any depth, so "f" finds d/e/f.
        // The folder searched is not part of either result.
        Assert.Equal([P("d/e/f")], IOEx.GetDirDirs(P("d"), "f"));
        IOEx.DirDelete(P("d"), true);
        Assert.False(IOEx.ExistDir(P("d")));
        // A second delete throws, unlike DeleteFileWithMeta, which accepts a missing file.
        Assert.ThrowsAny<IOException>(() => IOEx.DirDelete(P("d"), true));
    }

    /// <summary>
    /// Both platforms return the same values, null for a missing asset included. They differ in the
    /// log: Android reports the failed read, Desktop stays silent.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void StreamingAssetReads(RuntimePlatform platform)
    {
        Touch("sa/cfg/boot.txt", "héllo");
        using var host = new HeadlessHost(new AppSettings { StreamingAssetsPath = P("sa"), Platform = platform });

        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), IOEx.ReadAllBytesFromStreamingAssets("cfg/boot.txt"));
        Assert.Equal("héllo", IOEx.ReadAllTextFromStreamingAssets("cfg/boot.txt"));
        Assert.Null(IOEx.ReadAllBytesFromStreamingAssets("cfg/absent.txt"));
        Assert.Null(IOEx.ReadAllTextFromStreamingAssets("cfg/absent.txt"));

        var errors = host.Log.Lines(LogLevel.Error);
        if (platform == RuntimePlatform.Android)
        {
            // The message names the full location, made of the root, a slash and the relative
            // path.
            Assert.Contains(errors, l => l.StartsWith("ReadAllBytesFromStreamingAssets Failed " + P("sa") + "/cfg/absent.txt error", StringComparison.Ordinal));
            Assert.Contains(errors, l => l.StartsWith("ReadAllTextFromStreamingAssets Failed ", StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(errors);
        }
    }
}

/// <summary>Streaming assets read by URL (the Android way), against a scripted loopback server.</summary>
public sealed class StreamingAssetUrlTests
{
    /// <summary>
    /// The first value picks the server's answer, the second is the exact reason expected in the
    /// log. The cap is 64 * 1024 * 1024 = 67108864 bytes, so the second answer is one byte over it.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "stall", "Request stalled: no data for 0.5 s" },
        { "over the cap", "The answer is 67108865 bytes, more than the 67108864 bytes this request accepts." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AReadThatStallsOrIsTooLargeFailsWithItsReason(string answer, string error)
    {
        // Both replies carry ten bytes of body and differ in the length they announce. The
        // oversized one is therefore refused on its announced length, without 64 MB being sent.
        using var server = RawHttpServer.Start(_ => answer == "stall"
            ? RawReply.Stall(1000, new byte[10])
            : RawReply.Stall((int)IOEx.STREAMING_ASSET_MAX_BYTES + 1, new byte[10]));
        using var host = new HeadlessHost(new AppSettings { StreamingAssetsPath = server.UrlOf("sa"), Platform = RuntimePlatform.Android });
        // Short for the stall, which ends the same way whichever part of the read it cuts; the other
        // answer's headers must get through.
        if (answer == "stall")
            WebRequest.DefaultIdleTimeout = 0.5;

        Assert.Null(IOEx.ReadAllBytesFromStreamingAssets("cfg/a.bin"));
        Assert.Null(IOEx.ReadAllTextFromStreamingAssets("cfg/a.txt"));

        // The order follows the two calls above. The byte read's message includes the URL and the
        // text read's does not, and in both the reason follows "error" without a space.
        Assert.Equal(
            ["ReadAllBytesFromStreamingAssets Failed " + server.UrlOf("sa") + "/cfg/a.bin error" + error, "ReadAllTextFromStreamingAssets Failed " + error],
            host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void AnAnswerWithinTheCapIsReadWhole()
    {
        using var server = RawHttpServer.Start(_ => RawReply.Ok(Encoding.UTF8.GetBytes("héllo")));
        using var host = new HeadlessHost(new AppSettings { StreamingAssetsPath = server.UrlOf("sa"), Platform = RuntimePlatform.Android });

        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), IOEx.ReadAllBytesFromStreamingAssets("cfg/boot.txt"));
        Assert.Equal("héllo", IOEx.ReadAllTextFromStreamingAssets("cfg/boot.txt"));
        // Each read makes one GET of its own, so the second is not answered from a cache.
        Assert.Equal(["GET /sa/cfg/boot.txt HTTP/1.1", "GET /sa/cfg/boot.txt HTTP/1.1"], server.Requests);
    }
}

public sealed class MD5HelperTests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void Rfc1321Vectors(string text, string expected)
    {
        // The string overload must agree with hashing the text's UTF-8 bytes.
        Assert.Equal(expected, MD5Helper.ComputeHash(text));
        Assert.Equal(expected, MD5Helper.ComputeHash(Encoding.UTF8.GetBytes(text)));
        // Digests are upper case. The check works because each expected digest holds at least one
        // letter; one made of digits alone would equal its lower-case form.
        Assert.NotEqual(expected.ToLowerInvariant(), MD5Helper.ComputeHash(text));
    }

    [Fact]
    public void FileHashAndItsErrorPath()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983CD24FB0D6963F7D28E17F72", MD5Helper.ComputeFileHash(path));
        }
        finally
        {
            // This delete both cleans up and sets up the last assertion, which needs the path to
            // be missing.
            File.Delete(path);
        }
        Assert.Throws<FileNotFoundException>(() => MD5Helper.ComputeFileHash(path));
    }

    /// <summary>
    /// The 00 byte shows that leading zeros are kept, so the text is always twice as long as the
    /// input.
    /// </summary>
    [Fact]
    public void BuildStringIsTwoUpperCaseDigitsPerByte() => Assert.Equal("00AB7F", MD5Helper.BuildString([0x00, 0xAB, 0x7F]));
}

public sealed class BytesHelperTests
{
    [Fact]
    public void WritesLittleEndianAtUnalignedOffsets()
    {
        // One buffer serves all the writes, and later ones overlap earlier ones, so each result is
        // checked before the next write.
        var bytes = new byte[12];
        BytesHelper.MoveToBytes(bytes, 1, 0x0102030405060708L);
        // The lowest byte, 08, lands at offset 1, and the bytes around the eight written stay 0.
        Assert.Equal(new byte[] { 0, 8, 7, 6, 5, 4, 3, 2, 1, 0, 0, 0 }, bytes);

        BytesHelper.MoveToBytes(bytes, 3, 1.5);
        Assert.Equal(1.5, BitConverter.ToDouble(bytes, 3));
        BytesHelper.MoveToBytes(bytes, 5, -2);
        Assert.Equal(-2, BitConverter.ToInt32(bytes, 5));
        BytesHelper.MoveToBytes(bytes, 5, 0xFFFF0001u);
        // 0xFFFF0001 is stored as 01 00 FF FF. The literal bytes pin the order, whereas
        // BitConverter reads in the machine's own order.
        Assert.Equal(new byte[] { 1, 0, 0xFF, 0xFF }, bytes[5..9]);
        BytesHelper.MoveToBytes(bytes, 7, 0.25f);
        Assert.Equal(0.25f, BitConverter.ToSingle(bytes, 7));
        BytesHelper.MoveToBytes(bytes, 9, (short)-3);
        Assert.Equal(-3, BitConverter.ToInt16(bytes, 9));
        // Offsets 10 and 11 are the last two of the 12 bytes, so a write that ends exactly at the
        // end is allowed.
        BytesHelper.MoveToBytes(bytes, 10, (ushort)0xBEEF);
        Assert.Equal(new byte[] { 0xEF, 0xBE }, bytes[10..12]);
        BytesHelper.MoveToBytes(bytes, 0, (sbyte)-1);
        Assert.Equal(0xFF, bytes[0]);
    }

    [Fact]
    public void AWritePastTheEndThrows() =>
        Assert.ThrowsAny<ArgumentException>(() => BytesHelper.MoveToBytes(new byte[3], 0, 7));
}
