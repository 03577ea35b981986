/*
 * Tests LogUploader from zipping the log folder to reporting the outcome. The first class uses a
 * StreamingWorld, with its own platform server, plus InHouseServer for the in-house route; the
 * second puts a raw scripted server in the platform's place to control the exact reply. An upload
 * makes logs.zip at once, and the transfer then advances as the host is stepped, until the
 * callback gets true or false. Whatever the outcome, the archive must be gone afterwards.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Vorn.Engine;
using Vorn.Host.Logging;
using Vorn.Host.Tests.Streaming;
using Vorn.Tests.Net;
using Xunit;

namespace Vorn.Host.Tests.Logging;

public sealed class LogUploadTests : IDisposable
{
    private readonly StreamingWorld _world = new();
    private readonly Log2File _log;

    public LogUploadTests()
    {
        // The log component is added before Init so that the lines Init writes are captured too.
        // It relies on the world created by the field initialiser above.
        _log = new GameObject("Log").AddComponent<Log2File>();
        _world.Init();
        EngineLog.Info("a line of the game's own");
    }

    public void Dispose()
    {
        // Destroying the component and stepping once ends the log before the world it writes into
        // is disposed.
        GameObject.Destroy(_log.GameObject);
        _world.Host.Step();
        _world.Dispose();
    }

    private string Archive => Path.Combine(_world.Persistent, "logs.zip");

    private bool? Upload(Action<string, Action<bool>?> route, string identifier = "device-7")
    {
        // Stays null until the callback runs. Assert.True and Assert.False both reject null, so a
        // callback that never comes cannot pass as a failed upload.
        bool? outcome = null;
        route(identifier, ok => outcome = ok);
        _world.Host.RunUntil(() => outcome is not null, TimeSpan.FromSeconds(10));
        return outcome;
    }

    private static Dictionary<string, byte[]> Entries(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip));
        // The contents are copied out because the archive is closed on return. ToDictionary throws
        // on a repeated key, so an entry stored twice would also fail the test.
        return archive.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var stream = e.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        });
    }

    [Fact]
    public void PlatformUploadStoresTheLogFolderAndDeletesTheArchive()
    {
        // Placed in logs itself, not in game_logs, to show that the whole folder is packed and
        // that entry names are relative to logs.
        File.WriteAllText(Path.Combine(_world.Persistent, "logs", "extra.txt"), "beside game_logs");

        Assert.True(Upload(LogUploader.Upload));

        Assert.False(File.Exists(Archive));
        var stored = Assert.Single(Directory.GetFiles(_world.Server!.Uploads));
        Assert.Contains("device-7", Path.GetFileName(stored), StringComparison.Ordinal);
        var entries = Entries(File.ReadAllBytes(stored));
        var logEntry = "game_logs/" + Path.GetFileName(_log.LogFilePath);
        Assert.Equal(new[] { "extra.txt", logEntry }.Order(), entries.Keys.Order());
        var text = entries[logEntry];
        LogScrambler.Scramble(text, Log2File.Keys);
        // The lines of this very frame are in the archive too.
        Assert.Contains("] LogUploadViaPlatform\n", Encoding.UTF8.GetString(text), StringComparison.Ordinal);
        Assert.Contains(_world.Lines(LogLevel.Info), l => l.StartsWith("LogZip upload successful! msg: stored ", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedUploadIsReportedAndStillDeletesTheArchive()
    {
        _world.Server!.Faults.Fail("/api/search/log_error", 500);

        Assert.False(Upload(LogUploader.Upload));

        Assert.False(File.Exists(Archive));
        // The uploads folder may not exist when nothing was ever stored, and Directory.GetFiles
        // would throw on it.
        Assert.Empty(Directory.Exists(_world.Server.Uploads) ? Directory.GetFiles(_world.Server.Uploads) : []);
        Assert.Contains(_world.Lines(LogLevel.Error), l => l == "LogZip upload failed: HTTP/1.1 500 Internal Server Error");
    }

    public static TheoryData<string> DamagedAnswers => ["drop", "truncate", "corrupt"];

    /// <summary>
    /// Each fault spoils the server's answer in another way: cut off after 20 bytes, one byte
    /// short, or one byte altered. In all three the client cannot be sure the archive was kept, so
    /// it must report failure and not log success.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedAnswers))]
    public void ADamagedConfirmationIsAFailedUpload(string fault)
    {
        const string route = "/api/search/log_error";
        _ = fault switch
        {
            "drop" => _world.Server!.Faults.Drop(route, afterBytes: 20),
            "truncate" => _world.Server!.Faults.Truncate(route, missingBytes: 1),
            _ => _world.Server!.Faults.Corrupt(route, offset: 3),
        };

        Assert.False(Upload(LogUploader.Upload));

        Assert.False(File.Exists(Archive));
        Assert.DoesNotContain(_world.Lines(LogLevel.Info), l => l.StartsWith("LogZip upload successful!", StringComparison.Ordinal));
        Assert.Contains(_world.Lines(LogLevel.Error), l => l.StartsWith("LogZip upload failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUploadWithoutACallbackStillDeletesTheArchive()
    {
        LogUploader.Upload("quiet", null);
        // The archive already exists when Upload returns, so it is built within the call and not
        // in a later frame.
        Assert.True(File.Exists(Archive));

        // With no callback to wait for, the disappearance of the archive is the only sign that the
        // upload has ended.
        _world.Host.RunUntil(() => !File.Exists(Archive), TimeSpan.FromSeconds(10));
        Assert.Single(Directory.GetFiles(_world.Server!.Uploads));
    }

    [Fact]
    public void TheArchiveNeverContainsItself()
    {
        var inside = Path.Combine(_world.Persistent, "logs", "logs.zip");

        LogUploader.CreateLogZip(inside);
        // The first call leaves an archive inside the folder being packed. The second finds it
        // there and would include it if the target path were not left out.
        LogUploader.CreateLogZip(inside);

        Assert.Equal(["game_logs/" + Path.GetFileName(_log.LogFilePath)], Entries(File.ReadAllBytes(inside)).Keys);
    }

    [Fact]
    public async Task InHouseUploadAuthenticatesAndNeverLogsThePassword()
    {
        await using var server = await InHouseServer.StartAsync();
        const string password = "4821";
        File.WriteAllText(Path.Combine(_world.Persistent, InHouseLogSettings.SettingsFileName),
            "{\"in_house_url\":\"" + server.BaseUrl + "\",\"in_house_user\":\"crow\",\"in_house_password\":\"" + password + "\"}");

        // The identifier contains a slash and a space on purpose: unescaped, the slash would split
        // it into two path segments.
        Assert.True(Upload(LogUploader.UploadViaInHouse, "dev/7 x"));

        var post = Assert.Single(server.Posts);
        // Escaped: the identifier stays one path segment (the server decodes all but the slash).
        Assert.Equal("/client/logs/Android_cn_release/dev%2F7 x/", post.Path);
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes("crow:" + password)), post.Authorization);
        // The part after the version may hold no space, slash or colon, which keeps the name
        // usable as a file name.
        Assert.Matches(@"^log_1\.2\.3-[^ /:]+\.zip$", post.FileName);
        Assert.Contains("game_logs/" + Path.GetFileName(_log.LogFilePath), Entries(post.File).Keys);
        Assert.False(File.Exists(Archive));
        Assert.DoesNotContain(_world.Host.Log.Messages, m => m.Text.Contains(password, StringComparison.Ordinal));
    }

    [Fact]
    public void InHouseUploadWithoutSettingsFailsAndSaysWhatToSet()
    {
        Assert.False(Upload(LogUploader.UploadViaInHouse));

        Assert.False(File.Exists(Archive));
        // The error must name the variable to set, so that whoever reads the log can act on it.
        Assert.Contains(_world.Lines(LogLevel.Error), l => l.Contains(InHouseLogSettings.PasswordVariable, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second row pins the encoding: the pound sign is the single byte A3 in Latin-1, which
    /// gives the ending "MjOj", while UTF-8 would send two bytes, C2 A3.
    /// </summary>
    [Theory]
    [InlineData("Aladdin", "open sesame", "Basic QWxhZGRpbjpvcGVuIHNlc2FtZQ==")]
    [InlineData("test", "123£", "Basic dGVzdDoxMjOj")]
    public void BasicAuthIsRfc7617(string user, string password, string expected) =>
        Assert.Equal(expected, WebRequestHelper.HttpBasicAuth(user, password));
}

/// <summary>The upload's transfer against a scripted server: a peer that never answers, a reply of any size.</summary>
public sealed class LogUploadTransferTests
{
    private const string NotConfirmed = "LogZip upload failed: the server did not confirm the upload (its answer must be \"stored NAME (N bytes)\" with N the archive's size): ";

    /// <summary>
    /// Each row holds the scripted reply, whether the upload should succeed, and how the log line
    /// must start. SIZE is replaced with the real archive size during the test. The doubled
    /// backslash is meant: the reply's newline must appear in the log as the two characters \n, so
    /// that a reply cannot break the line.
    /// </summary>
    public static TheoryData<string, bool, string> Replies => new()
    {
        { "never answers", false, "LogZip upload failed: Request stalled: no data for 1 s" },
        { "huge reply", false, NotConfirmed + new string('y', LogUploader.REPLY_LIMIT) + "… (cut: 1000000 bytes in all)" },
        { "cut short", false, "LogZip upload failed: The response ended prematurely" },
        { "another answer", false, NotConfirmed + "kept" },
        { "another size", false, NotConfirmed + "stored 20240305-210709-123-3fa2c01d-device-7.zip (1 bytes)\\n" },
        { "the archive's size", true, "LogZip upload successful! msg: stored 20240305-210709-123-3fa2c01d-device-7.zip (SIZE bytes)\\n" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void TheUploadSucceedsOnlyOnAWholeConfirmationAndLogsOnlyTheStartOfItsReply(string reply, bool succeeds, string line)
    {
        long archiveSize = 0;
        // The archive is built before the request goes out, but the test learns its size only after.
        using var sized = new ManualResetEventSlim();
        using var server = RawHttpServer.Start(_ => reply switch
        {
            "never answers" => RawReply.Silence(),
            "huge reply" => RawReply.Ok(Encoding.ASCII.GetBytes(new string('y', 1_000_000))),
            "cut short" => RawReply.Cut(100, "stored 20240305-"u8.ToArray()),
            "another answer" => RawReply.Ok("kept"u8.ToArray()),
            "another size" => RawReply.Ok("stored 20240305-210709-123-3fa2c01d-device-7.zip (1 bytes)\n"u8.ToArray()),
            _ => sized.Wait(TimeSpan.FromSeconds(10))
                ? RawReply.Ok(Encoding.ASCII.GetBytes("stored 20240305-210709-123-3fa2c01d-device-7.zip (" + archiveSize + " bytes)\n"))
                : RawReply.Status(500, "Test Broken", "the test never gave the archive's size"u8.ToArray()),
        });
        using var world = new StreamingWorld(bootConfig: "{\"update_list\":\"http://cdn.example/\",\"platform_url\":\"" + server.UrlOf("").TrimEnd('/') + "\"}");
        world.Init();
        // Only the peer that never answers waits for it (whichever part it cuts, the outcome is the same);
        // the others' transfers must get through.
        if (reply == "never answers")
            WebRequest.DefaultIdleTimeout = 1;
        // The idle timeout above is static and has to be set before the upload starts; its 1
        // second is the "no data for 1 s" in the expected line.
        bool? outcome = null;

        LogUploader.Upload("device-7", ok => outcome = ok);
        // The size can be read here because Upload has already written the archive. It must be
        // read before RunUntil, since the file is deleted when the upload ends.
        archiveSize = new System.IO.FileInfo(Path.Combine(world.Persistent, "logs.zip")).Length;
        sized.Set();
        world.Host.RunUntil(() => outcome is not null, TimeSpan.FromSeconds(10));

        Assert.Equal(succeeds, outcome);
        var expected = line.Replace("SIZE", archiveSize.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Only the start is compared, which leaves room for details after the fixed text. A
        // success must be logged as Info and a failure as Error.
        Assert.Contains(world.Lines(succeeds ? LogLevel.Info : LogLevel.Error), l => l.StartsWith(expected, StringComparison.Ordinal));
        // Exactly one request is expected, so a failed upload is not retried.
        Assert.StartsWith("POST /api/search/log_error ", Assert.Single(server.Requests), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(world.Persistent, "logs.zip")));
    }
}
