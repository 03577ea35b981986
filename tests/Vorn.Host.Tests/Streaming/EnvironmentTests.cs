/*
 * Runs the environment stage of the streaming boot in a headless world: Version.json,
 * boot_config.txt and pa.json are read from the installed files, the boot config is requested from
 * the URL in boot_config.txt, and the content root is derived from it. A typical test changes
 * files, settings or server faults on a StreamingWorld, calls Init, then reads the outcome through
 * the static facade and the log. Those changes have to come before Init. A boot may finish, stop
 * with one logged exception, or go on retrying while the server cannot be reached.
 */
using System.Text;
using Vorn.Engine;
using Vorn.Tests.Net;
using Xunit;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.Streaming;

public sealed class EnvironmentTests
{
    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.WebGL)]
    public void ResolvesVersionBootConfigAndContentRoot(RuntimePlatform platform)
    {
        using var w = new StreamingWorld(platform);

        var routine = w.Init();

        Assert.Equal(RoutineState.Finished, routine.State);
        var version = StreamingFacade.GetBaseVersion()!;
        Assert.Equal((1, 2, 3, 2), (version.bigVersion, version.appVersion, version.assetVersion, version.minAppVersion));
        // buildTarget is "Android" for all three platforms because it is read from the version
        // file, not from the running platform.
        Assert.Equal(("a1", "g1", "main", "Android", "cn", "release"),
            (version.assetGit, version.appGit, version.branch, version.buildTarget, version.worldLine, version.buildType));
        var working = StreamingFacade.GetVersion()!;
        // The working version starts as a separate object with the same content, so that later
        // updates to it leave the base version alone.
        Assert.NotSame(version, working);
        Assert.Equal(version.ToString(), working.ToString());

        var config = StreamingFacade.GetBootConfig()!;
        Assert.Equal(w.Server!.BaseUrl.TrimEnd('/'), config.GetPlatformUrl());
        Assert.Equal(42, config.GetAgentID());
        Assert.Equal("flag-a", config.GetAgentFlag());
        var setting = StreamingFacade.Current!.EnvMgr.GetSetting()!;
        Assert.Equal(w.Server.BaseUrl + "content/", setting.RemoteUrl);
        // The whole list of info lines is compared, which fixes both their order and their number:
        // boot config, environment, file manager, then registry manager. A new info line during
        // the boot has to be added here.
        Assert.Equal(
            ["[Streaming] BootConfigUrl:" + w.Server.UrlOf("boot.json"), "[Streaming] RequestBootConfig Finished! RawText:\n" + config.GetRawText(),
             "[Streaming] EnvManager Init Finished! RemoteUrl:" + setting.RemoteUrl, "[Streaming] FileManager Init Finished!", "[Streaming] RegistryManager Init Finished!"],
            w.Lines(LogLevel.Info));
    }

    [Fact]
    public void VersionTextFollowsItsTemplate()
    {
        var version = Vorn.Engine.JsonRecords.FromJson<global::Streaming.Version>(StreamingWorld.DefaultVersion);

        // The text has CRLF line ends, twelve spaces before each key and eight at the end. Escapes
        // spell them out so that the line endings of the source file cannot change the expected
        // value.
        Assert.Equal(
            "1.2.3\r\n            branch=main\r\n            buildTarget=Android\r\n            worldLine=cn\r\n            buildType=release\r\n" +
            "            appGit=g1\r\n            assetGit=a1\r\n            minAppVersion=2\r\n        ",
            version.ToString());
    }

    [Fact]
    public void MissingVersionKeysKeepTheirDefaults()
    {
        using var w = new StreamingWorld();
        // Replaces the installed version file before the boot reads it; keys that it leaves out
        // keep the initial values of their fields.
        w.Install("Version.json", """{"bigVersion":4}""");

        w.Init();

        var version = StreamingFacade.GetBaseVersion()!;
        Assert.Equal((4, 0, ""), (version.bigVersion, version.assetVersion, version.worldLine));
    }

    [Fact]
    public void StoredEditorModeIsForcedToApp()
    {
        using var w = new StreamingWorld();
        var stored = new global::Streaming.Setting { Mode = global::Streaming.StreammingMode.Editor };
        // Registered under the name the boot looks up, and before Init. The checks below show that
        // this very object is used and changed in place, not a copy of it.
        w.Host.World.Resources.Register(global::Streaming.Setting.RESOURCE_NAME, stored);

        var routine = w.Init();

        Assert.Same(stored, StreamingFacade.Current!.EnvMgr.GetSetting());
        Assert.Equal(global::Streaming.StreammingMode.App, stored.Mode);
        // App mode resolves the environment instead of ending at once.
        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.NotNull(StreamingFacade.GetBootConfig());
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void MyBootConfigReplacesTheUrl(RuntimePlatform platform)
    {
        using var w = new StreamingWorld(platform);
        // Both files come from the same test server, so the request list can show which of the two
        // was asked for.
        w.Serve("mine.json", """{"update_list":"http://mine.example/"}""");
        var mine = w.Server!.UrlOf("mine.json");
        w.WritePersistent("MyBootConfig.json", "{\"url\":\"" + mine + "\"}");

        w.Init();

        Assert.Equal("""{"update_list":"http://mine.example/"}""", StreamingFacade.GetBootConfig()!.GetRawText());
        var info = w.Lines(LogLevel.Info);
        Assert.Equal("[Streaming] MyBootConfig Active", info[0]);
        Assert.Equal("[Streaming] BootConfigUrl:" + mine, info[1]);
        // The override takes the place of the installed pointer: that URL is not requested at all,
        // not even as a first try.
        Assert.DoesNotContain(w.Server.Requests, r => r.Path == "/boot.json");
    }

    [Fact]
    public void MyBootConfigIsIgnoredOnTheBrowserPlayer()
    {
        using var w = new StreamingWorld(RuntimePlatform.WebGL);
        // Not even read: a malformed file would otherwise stop the boot.
        w.WritePersistent("MyBootConfig.json", "not json");

        var routine = w.Init();

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.DoesNotContain("[Streaming] MyBootConfig Active", w.Lines(LogLevel.Info));
        Assert.Contains("[Streaming] BootConfigUrl:" + w.Server!.UrlOf("boot.json"), w.Lines(LogLevel.Info));
    }

    /// <summary>
    /// "[1,2]" is valid JSON but no object, and the "URL" row shows that the key is matched with
    /// its case.
    /// </summary>
    [Theory]
    [InlineData("not json", "it is not a JSON object")]
    [InlineData("[1,2]", "it is not a JSON object")]
    [InlineData("{}", "its \"url\" is missing or empty")]
    [InlineData("{\"url\":\"\"}", "its \"url\" is missing or empty")]
    [InlineData("{\"URL\":\"http://127.0.0.1:1/\"}", "its \"url\" is missing or empty")]
    public void MalformedMyBootConfigIsReportedOnceAndTheInstalledPointerIsUsed(string text, string problem)
    {
        using var w = new StreamingWorld();
        w.WritePersistent("MyBootConfig.json", text);

        var routine = w.Init();

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.Equal(
            "[Streaming] MyBootConfig.json Format Error! " + Path.Combine(w.Persistent, "MyBootConfig.json") + ": " + problem + "; the installed boot_config.txt is used instead",
            Assert.Single(w.Lines(LogLevel.Error)));
        Assert.DoesNotContain("[Streaming] MyBootConfig Active", w.Lines(LogLevel.Info));
        Assert.Contains("[Streaming] BootConfigUrl:" + w.Server!.UrlOf("boot.json"), w.Lines(LogLevel.Info));
        // The content root comes from the installed pointer's config, so the bad override costs an
        // error line but not the boot.
        Assert.Equal(w.Server.BaseUrl + "content/", StreamingFacade.Current!.EnvMgr.GetSetting()!.RemoteUrl);
    }

    [Fact]
    public void BootConfigRequestIsRetriedUntilTheServerAnswers()
    {
        using var w = new StreamingWorld();
        // An interval of 0 logs every failure; with a longer one, failures close together would be
        // folded and three lines could not be expected.
        w.Setting.RetryLogInterval = 0;
        w.Server!.Faults.Fail("/boot.json", 503, times: 3);
        var url = w.Server.UrlOf("boot.json");

        var routine = w.Init();

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.Equal(
            Enumerable.Repeat("[Streaming] Request BootConfig Failed! Url:" + url + " Error:HTTP/1.1 503 Service Unavailable", 3),
            w.Lines(LogLevel.Error));
        var messages = w.Host.Log.Messages;
        var lastError = messages.ToList().FindLastIndex(m => m.Level == LogLevel.Error);
        var finished = messages.ToList().FindIndex(m => m.Text.StartsWith("[Streaming] RequestBootConfig Finished! RawText:\n", StringComparison.Ordinal));
        // FindIndex gives -1 when the line is missing, which also fails here, since the last
        // error's index is at least 0.
        Assert.True(finished > lastError);
        // The server records a request once its answer is out, which may be just after the client has it.
        w.Host.RunUntil(() => w.Server.Requests.Count >= 4);
        // Three refused requests plus the one that succeeds; nothing is requested again after the
        // success.
        Assert.Equal(4, w.Server.Requests.Count(r => r.Path == "/boot.json"));
    }

    [Fact]
    public void EachBootConfigAttemptIsBoundedByItsTimeOut()
    {
        using var w = new StreamingWorld();
        // Longer than the 5-second limit: the first attempt is given up, the second answers.
        w.Server!.Faults.Delay("/boot.json", TimeSpan.FromSeconds(30));

        // Fifteen seconds leave room for the first attempt to reach its limit, for the pause, and
        // for the second attempt.
        var routine = w.Init(seconds: 15);

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.Equal("[Streaming] Request BootConfig Failed! Url:" + w.Server.UrlOf("boot.json") + " Error:Request timeout", Assert.Single(w.Lines(LogLevel.Error)));
    }

    [Fact]
    public void UnreachableServerIsRetriedAsAConnectionError()
    {
        using var w = new StreamingWorld();
        var port = Vorn.Host.Tests.Streaming.Ports.Closed();
        var url = "http://127.0.0.1:" + port + "/boot.json";
        // The world's own server is running, but the installed pointer now names a port where
        // nothing listens.
        w.Install("boot_config.txt", url);

        // Started directly and not through Init, because this boot keeps retrying: the test runs
        // frames until two failures are logged and then stops the routine itself.
        var routine = global::Core.CoroutineRunner.Instance.Run(StreamingFacade.InitAsync());
        w.Host.RunUntil(() => w.Lines(LogLevel.Error).Count >= 2);

        Assert.True(routine.IsRunning);
        // Only the start of the line is compared, because the wording of a connection error
        // depends on the system.
        Assert.All(w.Lines(LogLevel.Error), line => Assert.StartsWith("[Streaming] Request BootConfig Failed! Url:" + url + " Error:", line, StringComparison.Ordinal));
        routine.Stop();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "http://cdn.example/root", "http://cdn.example/root/Android/cn/release/")]
    [InlineData(RuntimePlatform.Desktop, "http://cdn.example/root", "http://cdn.example/root//cn/release/")]
    public void ContentRootFromThePrefix(RuntimePlatform platform, string prefix, string expected)
    {
        // The empty update_list makes the boot fall back to the prefix. Platform, worldLine and
        // buildType follow it, each closed by a slash: root, then Android/, cn/, release/. On
        // Desktop the platform part is empty, hence the two slashes in a row.
        using var w = new StreamingWorld(platform, bootConfig: "{\"update_list\":\"\",\"inner_update_prefix\":\"" + prefix + "\"}");

        w.Init();

        Assert.Equal(expected, StreamingFacade.Current!.EnvMgr.GetSetting()!.RemoteUrl);
    }

    [Fact]
    public void UpdateListWinsOverThePrefix()
    {
        using var w = new StreamingWorld(RuntimePlatform.Android,
            bootConfig: """{"update_list":"http://a.example/x/","inner_update_prefix":"http://b.example"}""");

        w.Init();

        Assert.Equal("http://a.example/x/", StreamingFacade.Current!.EnvMgr.GetSetting()!.RemoteUrl);
    }

    [Fact]
    public void NoContentRootStopsTheBootBeforeRemoteUrlIsSet()
    {
        // There is no inner_update_prefix to fall back to, and platform_url is not used as a
        // content root.
        using var w = new StreamingWorld(bootConfig: """{"update_list":"","platform_url":"http://p.example"}""");

        var routine = w.Init();

        Assert.NotEqual(RoutineState.Finished, routine.State);
        Assert.Equal("AssertionException: [Streaming] BootConfig 'update_list' Not Exist!", Assert.Single(w.Lines(LogLevel.Exception)));
        Assert.Equal("", StreamingFacade.Current!.EnvMgr.GetSetting()!.RemoteUrl);
        // The config was fetched and stored before the content root was looked for, so it stays
        // readable after the boot has stopped.
        Assert.NotNull(StreamingFacade.GetBootConfig());
    }

    /// <summary>
    /// The idle time-out of the bad answers' test: as patient as it can be while a stall still ends
    /// before an attempt's whole time-out does. The second attempt must get through before either.
    /// </summary>
    private const int StallTimeOut = global::Streaming.EnvManager.BOOT_CONFIG_TIMEOUT_SECONDS - 1;

    /// <summary>
    /// Line breaks in a page are logged as the two characters \n, which keeps the error on one
    /// line, and a long page is cut to its first 200 characters with the full length of 5000 noted.
    /// The first string picks the reply in the test's switch, where any name without a case of its
    /// own gets the oversized answer.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        // What the first answer is → what its error line says after "Error:".
        { "portal page", "BootConfig Parse Error! The answer is not a JSON object: <html>\\n<body>Sign in to the Wi-Fi</body>\\n</html>" },
        { "long page", "BootConfig Parse Error! The answer is not a JSON object: " + new string('x', 200) + "… (cut: 5000 characters in all)" },
        { "stall", "Request stalled: no data for " + StallTimeOut + " s" },
        { "too large", "The answer is 2000000 bytes, more than the 1048576 bytes this request accepts." },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadAnswerIsAFailedAttemptAndTheNextOneBoots(string answer, string error)
    {
        var config = Encoding.UTF8.GetBytes("""{"update_list":"http://cdn.example/"}""");
        // n counts requests from 0: the first gets the bad answer and later ones get the valid
        // config. The stall announces the full length but sends only five bytes.
        using var server = RawHttpServer.Start(n => n > 0 ? RawReply.Ok(config) : answer switch
        {
            "portal page" => RawReply.Ok("<html>\n<body>Sign in to the Wi-Fi</body>\n</html>"u8.ToArray()),
            "long page" => RawReply.Ok(Encoding.UTF8.GetBytes(new string('x', 5000))),
            "stall" => RawReply.Stall(config.Length, config[..5]),
            _ => RawReply.Ok(new byte[2_000_000]),
        });
        // The world's own server stays off because the raw server above can send the stalled
        // reply; boot_config.txt is pointed at it.
        using var w = new StreamingWorld(startServer: false);
        w.Install("boot_config.txt", server.UrlOf("boot.json"));
        w.Setting.IdleTimeout = StallTimeOut;
        // Every failure logged, so that one more than the bad answer's shows with its reason.
        w.Setting.RetryLogInterval = 0;

        var routine = w.Init(seconds: 30);

        Assert.Equal(RoutineState.Finished, routine.State);
        // Single is what proves that only the first attempt failed, since every failure would be
        // logged.
        Assert.Equal("[Streaming] Request BootConfig Failed! Url:" + server.UrlOf("boot.json") + " Error:" + error, Assert.Single(w.Lines(LogLevel.Error)));
        Assert.Equal("http://cdn.example/", StreamingFacade.Current!.EnvMgr.GetSetting()!.RemoteUrl);
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void AnOutageIsRetriedWithGrowingPausesAndFewLines()
    {
        using var w = new StreamingWorld();
        var url = "http://127.0.0.1:" + Ports.Closed() + "/boot.json";
        w.Install("boot_config.txt", url);
        var time = w.Host.World.Time;
        var failedAt = new List<double>();
        // Failure times are taken from error lines, so the list matches the failures only while
        // the log interval is 0. Once the interval is raised below, it holds logged failures only.
        w.Host.World.Log.MessageLogged += m =>
        {
            if (m.Level == LogLevel.Error)
                failedAt.Add(time.RealtimeSinceStartup);
        };
        // The exact schedule (the jitter has its own tests), and every failure logged.
        w.Setting.RetryJitter = 0;
        w.Setting.RetryLogInterval = 0;
        var routine = global::Core.CoroutineRunner.Instance.Run(StreamingFacade.InitAsync());
        w.Host.RunUntil(() => failedAt.Count == 1);
        // The test keeps its own copy of the retry schedule: it starts at the base delay, and
        // NextAttempt doubles it up to the maximum just as the boot is expected to.
        var pause = w.Setting.RetryDelayBase;

        // Runs frames until the next attempt is due, and none while it is on its way: the clock stands
        // still until its failure is queued for the main thread, however long the machine takes for it.
        void NextAttempt()
        {
            // Counted from the current time, which is right because the previous call ended on the
            // frame that delivered the failure.
            var due = time.RealtimeSinceStartup + pause;
            pause = Math.Min(pause * 2, w.Setting.RetryDelayMax);
            // The small tolerance absorbs rounding in a clock that is summed from frame steps.
            w.Host.RunUntil(() => time.RealtimeSinceStartup >= due - 1e-9);
            Net.TestBytes.WaitUntil(() => w.Host.World.MainThread.PendingCount > 0);
            // This one frame runs the queued callback, which logs the failure and starts the next
            // pause.
            w.Host.Step();
        }

        // Pauses of 0.5, 1 and 2 s: four attempts in the first 5 s (it was one a frame).
        for (var i = 0; i < 3; i++)
            NextAttempt();
        Assert.True(routine.IsRunning);
        // Four failures give three gaps, each the later time minus the earlier one.
        var pauses = failedAt.Zip(failedAt.Skip(1), static (a, b) => b - a).ToArray();
        Assert.Equal(3, pauses.Length);
        // A gap may exceed its nominal pause by up to two frame steps, as attempts start and
        // failures arrive on whole frames, but it may not be shorter.
        double[] nominal = [0.5, 1, 2];
        for (var i = 0; i < pauses.Length; i++)
            Assert.InRange(pauses[i], nominal[i], nominal[i] + (2 * w.Host.Clock.Step) + 1e-9);

        // With the default interval, the failures of the next 60 s (after pauses of 4, 8, then 10 s) make
        // a handful of lines: the one 4 s after a line is folded into the next.
        w.Setting.RetryLogInterval = 5;
        var before = failedAt.Count;
        // Counted from the first failure, and leaving out frame rounding, the earlier ones came at
        // 0, 0.5, 1.5 and 3.5 s. The next come at 7.5, 15.5, 25.5, 35.5, 45.5 and 55.5 s; another
        // at 65.5 s would pass the limit of 65. The one at 7.5 s is only 4 s after a line and is
        // held back, which leaves five lines.
        while (time.RealtimeSinceStartup + pause < failedAt[0] + 65)
            NextAttempt();
        var lines = w.Lines(LogLevel.Error).Skip(before).ToList();
        Assert.Equal(5, lines.Count);
        Assert.StartsWith("[Streaming] Request BootConfig Failed! Url:" + url + " Error:", lines[0], StringComparison.Ordinal);
        // The line at 15.5 s carries the failure held back at 7.5 s and is the sixth in a row.
        // After it the pauses of 10 s exceed the interval, so nothing more is folded.
        Assert.EndsWith(" (1 more failures since the last line, 6 in a row)", lines[0], StringComparison.Ordinal);
        Assert.All(lines.Skip(1), l => Assert.DoesNotContain("more failures", l, StringComparison.Ordinal));
        routine.Stop();
    }

    /// <summary>
    /// A missing file is reported differently by platform: an assertion that gives the path on
    /// Desktop, a StreamingException on Android. Texts for missing files end at "Path:" because the
    /// test appends the real path.
    /// </summary>
    public static TheoryData<RuntimePlatform, string, string?, string> BrokenFiles => new()
    {
        // Platform, file, its text (null: missing) → the start of the line that stops the boot.
        { RuntimePlatform.Desktop, "Version.json", null, "AssertionException: [Streaming] Version.json: LoadTextFromStreamingAssets Failed! File Not Exist! Path: " },
        { RuntimePlatform.Android, "Version.json", null, "StreamingException: Version.json: LoadTextFromStreamingAssets Failed! Path:" },
        { RuntimePlatform.Desktop, "Version.json", "{oops", "StreamingException: Version.json: " },
        { RuntimePlatform.Android, "Version.json", "{oops", "StreamingException: Version.json: " },
        { RuntimePlatform.Desktop, "boot_config.txt", null, "AssertionException: [Streaming] boot_config.txt: LoadTextFromStreamingAssets Failed! File Not Exist! Path: " },
        { RuntimePlatform.Desktop, "pa.json", null, "AssertionException: [Streaming] pa.json: LoadTextFromStreamingAssets Failed! File Not Exist! Path: " },
        { RuntimePlatform.Desktop, "pa.json", "[1]", "AssertionException: [Streaming] pa.json: BootConfig Parse Error! PaRawText:\n[1]" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenEnvironmentFileStopsTheBootNamingTheFile(RuntimePlatform platform, string file, string? text, string expected)
    {
        using var w = new StreamingWorld(platform);
        if (text is null)
        {
            File.Delete(Path.Combine(w.StreamingAssets, file));
            // The folder is known only once the world has been made, so the path cannot be part of
            // the theory data.
            expected += Path.Combine(w.StreamingAssets, file);
        }
        else
        {
            w.Install(file, text);
        }

        var routine = w.Init();

        Assert.NotEqual(RoutineState.Finished, routine.State);
        Assert.StartsWith(expected, Assert.Single(w.Lines(LogLevel.Exception)), StringComparison.Ordinal);
        Assert.Null(StreamingFacade.GetBootConfig());
        // Version.json is read before the boot config is requested, so a failure there must leave
        // the server untouched.
        if (file == "Version.json")
            Assert.Empty(w.Server!.Requests);
    }

    [Fact]
    public void UpdateAssetVersionChangesOnlyTheWorkingVersion()
    {
        using var w = new StreamingWorld();
        w.Init();

        // Only the working version moves to 7; the base version keeps the 3 that was installed.
        StreamingFacade.UpdateAssetVersion(7);

        Assert.Equal(7, StreamingFacade.GetVersion()!.assetVersion);
        Assert.Equal(3, StreamingFacade.GetBaseVersion()!.assetVersion);
    }

    [Fact]
    public void DestroyForgetsSettingAndVersionsButKeepsTheBootConfig()
    {
        using var w = new StreamingWorld();
        w.Init();
        // The manager is held in a local so that its getters can still be asked after Destroy.
        var env = StreamingFacade.Current!.EnvMgr;

        env.Destroy();

        Assert.Null(env.GetSetting());
        Assert.Null(env.GetBaseVersion());
        Assert.Null(env.GetVersion());
        Assert.NotNull(env.GetBootConfig());
    }
}

/// <summary>
/// Supplies a loopback port on which nothing listens, for tests that need a failing connection:
/// port 0 lets the system pick a free one, and the listener is stopped before the number is
/// returned.
/// </summary>
internal static class Ports
{
    public static int Closed()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Has to be read between Start and Stop: a listener that is not active reports the
        // endpoint it was created with, whose port is 0.
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
