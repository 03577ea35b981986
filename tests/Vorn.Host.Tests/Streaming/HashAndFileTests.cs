/*
 * Covers the MD5 helper and the file helpers of the streaming code. The hash tests compare with
 * fixed digests and with each other, and the disk tests clean up their own temporary files in a
 * finally block. The loaders are routines that hand their result to a callback, so
 * StreamingWorld.Run steps frames until the routine ends or an exception is logged, and the
 * captured local is checked afterwards. The platform decides how a streaming asset is read, which
 * is why one missing file gives different errors on Android and on desktop.
 */
using System.Text;
using Vorn.Engine;
using Xunit;
using IOUtils = Streaming.IOUtils;
using StreamingMD5 = Streaming.MD5;

namespace Vorn.Host.Tests.Streaming;

public sealed class HashAndFileTests
{
    /// <summary>
    /// The rows cover the edges of the algorithm: the empty text hashes nothing but padding, and
    /// the last row has 80 bytes, more than one 64-byte MD5 block. Text and its UTF-8 bytes must
    /// give the same digest.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void HashesAreUpperCaseHex(string text, string expected)
    {
        Assert.Equal(expected, StreamingMD5.ComputeHash(text));
        Assert.Equal(expected, StreamingMD5.ComputeHash(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void BuildStringWritesTwoUpperCaseDigitsPerByte()
    {
        // The byte 0x0A must come out as 0A, since dropping the leading zero would shorten the
        // digest and shift the digits after it.
        Assert.Equal("0AFF", StreamingMD5.BuildString([0x0A, 0xFF]));
        Assert.Equal("", StreamingMD5.BuildString([]));
    }

    [Fact]
    public void FileHashEqualsTheHashOfItsBytes()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The cast keeps the low eight bits, so index 37 gives 259 and thus the byte 3. With
            // three million varied bytes, a file hash that reads in pieces has to join them
            // completely and in order to match.
            var bytes = Enumerable.Range(0, 3_000_000).Select(i => (byte)(i * 7)).ToArray();
            File.WriteAllBytes(path, bytes);

            Assert.Equal(StreamingMD5.ComputeHash(bytes), StreamingMD5.ComputeFileHash(path));
            // The file is closed again: it can be deleted at once.
            File.Delete(path);
        }
        finally
        {
            // The file is gone already when the test passes; this removes it when the hash
            // comparison fails first.
            if (File.Exists(path))
                File.Delete(path);
        }
    }

    [Fact]
    public void WriteAllBytesCreatesMissingDirectoriesAndReplaces()
    {
        var root = Directory.CreateTempSubdirectory("vorn-io-").FullName;
        try
        {
            var path = Path.Combine(root, "a", "b", "c.bin");
            IOUtils.WriteAllBytes(path, [1, 2, 3]);
            // The second content is shorter than the first, so bytes 2 and 3 would survive if the
            // file were written over without being cut.
            IOUtils.WriteAllBytes(path, [4]);

            Assert.True(IOUtils.ExistFile(path));
            Assert.True(IOUtils.ExistDir(Path.Combine(root, "a", "b")));
            Assert.Equal([4], File.ReadAllBytes(path));
            // One file in the directory shows that replacing leaves no temporary or backup copy
            // beside the target.
            Assert.Single(Directory.GetFiles(Path.Combine(root, "a", "b")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The extension starts at the last dot, so c.tar.gz gives .gz and not .tar.gz. A name without
    /// a dot gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("a/b.bundle", ".bundle")]
    [InlineData("a/b", "")]
    [InlineData("a.b/c.tar.gz", ".gz")]
    public void ExtensionKeepsItsDot(string path, string expected) => Assert.Equal(expected, IOUtils.GetExtension(path));

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.WebGL)]
    public void StreamingAssetTextSkipsTheByteOrderMark(RuntimePlatform platform)
    {
        using var w = new StreamingWorld(platform, startServer: false);
        // The first three bytes are the UTF-8 byte order mark; if it were decoded with the rest,
        // the text would begin with an invisible character and the comparison would fail. The
        // umlaut takes two bytes, so a single-byte decoding would show as well.
        File.WriteAllBytes(Path.Combine(w.StreamingAssets, "t.txt"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("zwölf")]);
        string? text = null;

        w.Run(IOUtils.LoadTextFromStreamingAssets("t.txt", t => text = t));

        Assert.Equal("zwölf", text);
    }

    [Fact]
    public void OnAndroidTheStreamingAssetsAreFetchedWithAWebRequest()
    {
        // Streaming assets served over HTTP show that the read is a request, not a file access.
        using var w = new StreamingWorld(RuntimePlatform.Android);
        w.Serve("pa.json", """{"agent_id":"7"}""");
        // The slash at the end is cut so that joining the file name yields /pa.json, the exact
        // path checked at the end, and not one with a doubled slash.
        w.Host.World.App.StreamingAssetsPath = w.Server!.BaseUrl.TrimEnd('/');
        string? text = null;

        w.Run(IOUtils.LoadTextFromStreamingAssets("pa.json", t => text = t));

        Assert.Equal("""{"agent_id":"7"}""", text);
        // The server records a request once its answer is out, which may be just after the client has it.
        w.Host.RunUntil(() => w.Server.Requests.Count > 0);
        Assert.Equal("/pa.json", Assert.Single(w.Server.Requests).Path);
    }

    [Fact]
    public void OnAndroidAMissingStreamingAssetIsLoggedAndRaised()
    {
        using var w = new StreamingWorld(RuntimePlatform.Android, startServer: false);
        var path = Path.Combine(w.StreamingAssets, "nothing.json");
        var called = false;

        w.Run(IOUtils.LoadTextFromStreamingAssets("nothing.json", _ => called = true));

        Assert.False(called);
        // The failure shows up twice: the loader logs a tagged error line, then throws, and the
        // escaped exception is logged with its type name and without the tag.
        Assert.Equal("[Streaming] LoadTextFromStreamingAssets Failed! Path:" + path + " Error:Cannot open file: " + path, Assert.Single(w.Lines(LogLevel.Error)));
        Assert.Equal("StreamingException: LoadTextFromStreamingAssets Failed! Path:" + path + " Error:Cannot open file: " + path, Assert.Single(w.Lines(LogLevel.Exception)));
    }

    [Fact]
    public void OnDesktopAMissingStreamingAssetIsAnAssertion()
    {
        using var w = new StreamingWorld(startServer: false);
        var path = Path.Combine(w.StreamingAssets, "nothing.json");

        w.Run(IOUtils.LoadTextFromStreamingAssets("nothing.json", _ => { }));

        // On desktop the loader asserts that the file exists before reading, and an assertion
        // writes no error line of its own. The logged exception is the sole trace, and its message
        // carries the tag.
        Assert.Empty(w.Lines(LogLevel.Error));
        Assert.Equal("AssertionException: [Streaming] LoadTextFromStreamingAssets Failed! File Not Exist! Path: " + path, Assert.Single(w.Lines(LogLevel.Exception)));
    }

    [Fact]
    public void RootedPathsStandForThemselves()
    {
        using var w = new StreamingWorld(startServer: false);
        // The persistent folder lies beside the streaming assets, not inside them, so the text is
        // found only if the rooted path is used as it stands.
        var elsewhere = Path.Combine(w.Persistent, "x.txt");
        File.WriteAllText(elsewhere, "outside");
        string? text = null;

        w.Run(IOUtils.LoadTextFromStreamingAssets(elsewhere, t => text = t));

        Assert.Equal("outside", text);
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void JsonRecordsAreReadByFieldName(RuntimePlatform platform)
    {
        using var w = new StreamingWorld(platform, startServer: false);
        w.Install("pa2.json", """{"agent_id":9,"source":"shop","unknown":1}""");
        global::Streaming.PlatformArg? record = null;

        w.Run(IOUtils.LoadInfoFromStreamingAssets<global::Streaming.PlatformArg>("pa2.json", r => record = r));

        Assert.NotNull(record);
        // The field named unknown is ignored, and agent_flag, absent from the text, reads as an
        // empty string and not as null.
        Assert.Equal((9, "shop", ""), (record.agent_id, record.source, record.agent_flag));
    }
}
