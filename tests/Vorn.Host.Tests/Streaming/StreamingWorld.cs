using System.Collections;
using Core;
using Vorn.ContentServing;
using Vorn.Engine;

namespace Vorn.Host.Tests.Streaming;

/// <summary>
/// A headless world with its own streaming-assets and persistent-data folders, and a content server
/// answering "boot.json". The installed files point the boot configuration at that server.
/// </summary>
internal sealed class StreamingWorld : IDisposable
{
    public const string DefaultVersion = """
        {"bigVersion":1,"assetVersion":3,"assetGit":"a1","appVersion":2,"appGit":"g1","branch":"main",
         "buildTarget":"Android","worldLine":"cn","buildType":"release","minAppVersion":2}
        """;

    private readonly string _root;

    public StreamingWorld(RuntimePlatform platform = RuntimePlatform.Desktop, string? bootConfig = null, bool startServer = true)
    {
        _root = Directory.CreateTempSubdirectory("vorn-env-").FullName;
        StreamingAssets = Directory.CreateDirectory(Path.Combine(_root, "StreamingAssets")).FullName;
        Persistent = Directory.CreateDirectory(Path.Combine(_root, "Persistent")).FullName;
        Served = Directory.CreateDirectory(Path.Combine(_root, "Served")).FullName;
        if (startServer)
        {
            Server = ContentServer.Start(Served);
            Serve("boot.json", bootConfig ?? """{"update_list":"{{SERVER_URL}}content/","platform_url":"{{SERVER_ORIGIN}}"}""");
            Install("boot_config.txt", Server.UrlOf("boot.json"));
        }
        Install("Version.json", DefaultVersion);
        Install("pa.json", """{"agent_id":42,"agent_flag":"flag-a","source":"store"}""");
        Host = new HeadlessHost(new AppSettings { StreamingAssetsPath = StreamingAssets, PersistentDataPath = Persistent, Platform = platform });
        Host.World.Preferences.SetString("app_git_ver", "g1");
        Setting = global::Streaming.Setting.Load(Host.World.Resources);
        // An installation with only the bundle manifest (listing no assets), whose build has run here
        // before: the file registry finds nothing to do beyond it, the asset registry nothing to register.
        Install("asset_pack_info.json", JsonRecords.ToJson(new global::Streaming.AssetPackInfo
        {
            inAppPacks = [Registry.BundleManifestPack.NAME],
            packs = [Registry.BundleManifestPack.Install(StreamingAssets)],
        }));
    }

    public HeadlessHost Host { get; }

    /// <summary>The world's streaming setting, which the manager set will use.</summary>
    public global::Streaming.Setting Setting { get; }

    public ContentServer? Server { get; }

    public string StreamingAssets { get; }

    public string Persistent { get; }

    public string Served { get; }

    public void Install(string name, string text) => File.WriteAllText(Path.Combine(StreamingAssets, name), text);

    public void Serve(string name, string text) => File.WriteAllText(Path.Combine(Served, name), text);

    public void WritePersistent(string name, string text) => File.WriteAllText(Path.Combine(Persistent, name), text);

    /// <summary>
    /// Runs a routine on the routine runner until it ends or a failure is logged. A failure inside a
    /// nested routine leaves the outer one waiting for good, so a stopped boot shows as a logged
    /// exception with the outer routine never finishing (a few more frames are run to show it).
    /// </summary>
    public Routine Run(IEnumerator routine, double seconds = 10)
    {
        var running = CoroutineRunner.Instance.Run(routine);
        Host.RunUntil(() => !running.IsRunning || Failed, TimeSpan.FromSeconds(seconds));
        if (Failed)
            Host.Step(3);
        return running;
    }

    public bool Failed => Host.Log.Messages.Any(m => m.Level == LogLevel.Exception);

    /// <summary>Builds the manager set and runs its initialisation to its end.</summary>
    public Routine Init(double seconds = 10) => Run(global::Streaming.Streaming.InitAsync(), seconds);

    public IReadOnlyList<string> Lines(LogLevel level) => Host.Log.Lines(level);

    public void Dispose()
    {
        Host.Dispose();
        Server?.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
