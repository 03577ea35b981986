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
        _log = new GameObject("Log").AddComponent<Log2File>();
        _world.Init();
        EngineLog.Info("a line of the game's own");
    }

    public void Dispose()
    {
        GameObject.Destroy(_log.GameObject);
        _world.Host.Step();
        _world.Dispose();
    }

    private string Archive => Path.Combine(_world.Persistent, "logs.zip");

    private bool? Upload(Action<string, Action<bool>?> route, string identifier = "device-7")
    {
        bool? outcome = null;
        route(identifier, ok => outcome = ok);
        _world.Host.RunUntil(() => outcome is not null, TimeSpan.FromSeconds(10));
        return outcome;
    }

    private static Dictionary<string, byte[]> Entries(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip));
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
        Assert.Empty(Directory.Exists(_world.Server.Uploads) ? Directory.GetFiles(_world.Server.Uploads) : []);
        Assert.Contains(_world.Lines(LogLevel.Error), l => l == "LogZip upload failed: HTTP/1.1 500 Internal Server Error");
    }

    [Fact]
    public void AnUploadWithoutACallbackStillDeletesTheArchive()
    {
        LogUploader.Upload("quiet", null);
        Assert.True(File.Exists(Archive));

        _world.Host.RunUntil(() => !File.Exists(Archive), TimeSpan.FromSeconds(10));
        Assert.Single(Directory.GetFiles(_world.Server!.Uploads));
    }

    [Fact]
    public void TheArchiveNeverContainsItself()
    {
        var inside = Path.Combine(_world.Persistent, "logs", "logs.zip");

        LogUploader.CreateLogZip(inside);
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

        Assert.True(Upload(LogUploader.UploadViaInHouse, "dev/7 x"));

        var post = Assert.Single(server.Posts);
        // Escaped: the identifier stays one path segment (the server decodes all but the slash).
        Assert.Equal("/client/logs/Android_cn_release/dev%2F7 x/", post.Path);
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes("crow:" + password)), post.Authorization);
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
        Assert.Contains(_world.Lines(LogLevel.Error), l => l.Contains(InHouseLogSettings.PasswordVariable, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Aladdin", "open sesame", "Basic QWxhZGRpbjpvcGVuIHNlc2FtZQ==")]
    [InlineData("test", "123£", "Basic dGVzdDoxMjOj")]
    public void BasicAuthIsRfc7617(string user, string password, string expected) =>
        Assert.Equal(expected, WebRequestHelper.HttpBasicAuth(user, password));
}

/// <summary>The upload's transfer against a scripted server: a peer that never answers, a reply of any size.</summary>
public sealed class LogUploadTransferTests
{
    public static TheoryData<string, bool, string> Replies => new()
    {
        { "never answers", false, "LogZip upload failed: Request stalled: no data for 1 s" },
        { "huge reply", true, "LogZip upload successful! msg: " + new string('y', LogUploader.REPLY_LIMIT) + "… (cut: 1000000 bytes in all)" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void TheUploadEndsOnAStallAndLogsOnlyTheStartOfItsReply(string reply, bool succeeds, string line)
    {
        using var server = RawHttpServer.Start(_ => reply == "never answers" ? RawReply.Silence() : RawReply.Ok(Encoding.ASCII.GetBytes(new string('y', 1_000_000))));
        using var world = new StreamingWorld(bootConfig: "{\"update_list\":\"http://cdn.example/\",\"platform_url\":\"" + server.UrlOf("").TrimEnd('/') + "\"}");
        world.Init();
        WebRequest.DefaultIdleTimeout = 1;
        bool? outcome = null;

        LogUploader.Upload("device-7", ok => outcome = ok);
        world.Host.RunUntil(() => outcome is not null, TimeSpan.FromSeconds(10));

        Assert.Equal(succeeds, outcome);
        Assert.Contains(world.Lines(succeeds ? LogLevel.Info : LogLevel.Error), l => l == line);
        Assert.StartsWith("POST /api/search/log_error ", Assert.Single(server.Requests), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(world.Persistent, "logs.zip")));
    }
}
