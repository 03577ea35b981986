using Vorn.Engine;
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
        Assert.Equal(("a1", "g1", "main", "Android", "cn", "release"),
            (version.assetGit, version.appGit, version.branch, version.buildTarget, version.worldLine, version.buildType));
        var working = StreamingFacade.GetVersion()!;
        Assert.NotSame(version, working);
        Assert.Equal(version.ToString(), working.ToString());

        var config = StreamingFacade.GetBootConfig()!;
        Assert.Equal(w.Server!.BaseUrl.TrimEnd('/'), config.GetPlatformUrl());
        Assert.Equal(42, config.GetAgentID());
        Assert.Equal("flag-a", config.GetAgentFlag());
        var setting = StreamingFacade.Current!.EnvMgr.GetSetting()!;
        Assert.Equal(w.Server.BaseUrl + "content/", setting.RemoteUrl);
        Assert.Equal(
            ["[Streaming] BootConfigUrl:" + w.Server.UrlOf("boot.json"), "[Streaming] RequestBootConfig Finished! RawText:\n" + config.GetRawText(),
             "[Streaming] EnvManager Init Finished! RemoteUrl:" + setting.RemoteUrl, "[Streaming] FileManager Init Finished!", "[Streaming] RegistryManager Init Finished!"],
            w.Lines(LogLevel.Info));
    }

    [Fact]
    public void VersionTextFollowsItsTemplate()
    {
        var version = Vorn.Engine.JsonRecords.FromJson<global::Streaming.Version>(StreamingWorld.DefaultVersion);

        Assert.Equal(
            "1.2.3\r\n            branch=main\r\n            buildTarget=Android\r\n            worldLine=cn\r\n            buildType=release\r\n" +
            "            appGit=g1\r\n            assetGit=a1\r\n            minAppVersion=2\r\n        ",
            version.ToString());
    }

    [Fact]
    public void MissingVersionKeysKeepTheirDefaults()
    {
        using var w = new StreamingWorld();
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
        w.Serve("mine.json", """{"update_list":"http://mine.example/"}""");
        var mine = w.Server!.UrlOf("mine.json");
        w.WritePersistent("MyBootConfig.json", "{\"url\":\"" + mine + "\"}");

        w.Init();

        Assert.Equal("""{"update_list":"http://mine.example/"}""", StreamingFacade.GetBootConfig()!.GetRawText());
        var info = w.Lines(LogLevel.Info);
        Assert.Equal("[Streaming] MyBootConfig Active", info[0]);
        Assert.Equal("[Streaming] BootConfigUrl:" + mine, info[1]);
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

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{}")]
    [InlineData("{\"url\":\"\"}")]
    [InlineData("{\"URL\":\"http://127.0.0.1:1/\"}")]
    public void MalformedMyBootConfigStopsTheBoot(string text)
    {
        using var w = new StreamingWorld();
        w.WritePersistent("MyBootConfig.json", text);

        var routine = w.Init();

        Assert.NotEqual(RoutineState.Finished, routine.State);
        Assert.Equal("AssertionException: [Streaming] MyBootConfig.json Format Error!", Assert.Single(w.Lines(LogLevel.Exception)));
        Assert.Empty(w.Server!.Requests);
        Assert.Equal("", StreamingFacade.Current!.EnvMgr.GetSetting()!.RemoteUrl);
    }

    [Fact]
    public void BootConfigRequestIsRetriedUntilTheServerAnswers()
    {
        using var w = new StreamingWorld();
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
        Assert.True(finished > lastError);
        // The server records a request once its answer is out, which may be just after the client has it.
        w.Host.RunUntil(() => w.Server.Requests.Count >= 4);
        Assert.Equal(4, w.Server.Requests.Count(r => r.Path == "/boot.json"));
    }

    [Fact]
    public void EachBootConfigAttemptIsBoundedByItsTimeOut()
    {
        using var w = new StreamingWorld();
        // Longer than the 5-second limit: the first attempt is given up, the second answers.
        w.Server!.Faults.Delay("/boot.json", TimeSpan.FromSeconds(30));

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
        w.Install("boot_config.txt", url);

        var routine = global::Core.CoroutineRunner.Instance.Run(StreamingFacade.InitAsync());
        w.Host.RunUntil(() => w.Lines(LogLevel.Error).Count >= 2);

        Assert.True(routine.IsRunning);
        Assert.All(w.Lines(LogLevel.Error), line => Assert.StartsWith("[Streaming] Request BootConfig Failed! Url:" + url + " Error:", line, StringComparison.Ordinal));
        routine.Stop();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "http://cdn.example/root", "http://cdn.example/root/Android/cn/release/")]
    [InlineData(RuntimePlatform.Desktop, "http://cdn.example/root", "http://cdn.example/root//cn/release/")]
    public void ContentRootFromThePrefix(RuntimePlatform platform, string prefix, string expected)
    {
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
        using var w = new StreamingWorld(bootConfig: """{"update_list":"","platform_url":"http://p.example"}""");

        var routine = w.Init();

        Assert.NotEqual(RoutineState.Finished, routine.State);
        Assert.Equal("AssertionException: [Streaming] BootConfig 'update_list' Not Exist!", Assert.Single(w.Lines(LogLevel.Exception)));
        Assert.Equal("", StreamingFacade.Current!.EnvMgr.GetSetting()!.RemoteUrl);
        Assert.NotNull(StreamingFacade.GetBootConfig());
    }

    [Fact]
    public void UnparsableServerAnswerStopsTheBoot()
    {
        using var w = new StreamingWorld(bootConfig: "<html>oops</html>");

        var routine = w.Init();

        Assert.NotEqual(RoutineState.Finished, routine.State);
        Assert.Equal("AssertionException: [Streaming] BootConfig Parse Error! CfgRawText:\n<html>oops</html>", Assert.Single(w.Lines(LogLevel.Exception)));
        Assert.Null(StreamingFacade.GetBootConfig());
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, "AssertionException: [Streaming] LoadTextFromStreamingAssets Failed! File Not Exist! Path: ")]
    [InlineData(RuntimePlatform.Android, "StreamingException: LoadTextFromStreamingAssets Failed! Path:")]
    public void MissingVersionFileStopsTheBoot(RuntimePlatform platform, string expected)
    {
        using var w = new StreamingWorld(platform);
        File.Delete(Path.Combine(w.StreamingAssets, "Version.json"));

        var routine = w.Init();

        Assert.NotEqual(RoutineState.Finished, routine.State);
        Assert.StartsWith(expected + Path.Combine(w.StreamingAssets, "Version.json"), Assert.Single(w.Lines(LogLevel.Exception)), StringComparison.Ordinal);
        Assert.Empty(w.Server!.Requests);
    }

    [Fact]
    public void UpdateAssetVersionChangesOnlyTheWorkingVersion()
    {
        using var w = new StreamingWorld();
        w.Init();

        StreamingFacade.UpdateAssetVersion(7);

        Assert.Equal(7, StreamingFacade.GetVersion()!.assetVersion);
        Assert.Equal(3, StreamingFacade.GetBaseVersion()!.assetVersion);
    }

    [Fact]
    public void DestroyForgetsSettingAndVersionsButKeepsTheBootConfig()
    {
        using var w = new StreamingWorld();
        w.Init();
        var env = StreamingFacade.Current!.EnvMgr;

        env.Destroy();

        Assert.Null(env.GetSetting());
        Assert.Null(env.GetBaseVersion());
        Assert.Null(env.GetVersion());
        Assert.NotNull(env.GetBootConfig());
    }
}

internal static class Ports
{
    public static int Closed()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
