using Vorn.ContentServing;
using Vorn.Engine;

namespace Vorn.Bench.Registry;

/// <summary>
/// A headless world with streaming-assets and persistent-data folders of its own and a content server
/// that answers its boot configuration: what a registry's initialisation needs around it.
/// </summary>
internal sealed class BenchStreamingWorld : IDisposable
{
    private readonly ContentServer _server;

    public BenchStreamingWorld(string prefix)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        StreamingAssets = Directory.CreateDirectory(Path.Combine(Root, "StreamingAssets")).FullName;
        var persistent = Directory.CreateDirectory(Path.Combine(Root, "Persistent")).FullName;
        var served = Directory.CreateDirectory(Path.Combine(Root, "Served")).FullName;
        _server = ContentServer.Start(served);
        File.WriteAllText(Path.Combine(served, "boot.json"), """{"update_list":"{{SERVER_URL}}content/"}""");
        File.WriteAllText(Path.Combine(StreamingAssets, "boot_config.txt"), _server.UrlOf("boot.json"));
        File.WriteAllText(Path.Combine(StreamingAssets, "Version.json"), """{"bigVersion":1,"appVersion":2,"assetVersion":3,"appGit":"g1"}""");
        File.WriteAllText(Path.Combine(StreamingAssets, "pa.json"), "{}");
        Host = new HeadlessHost(new AppSettings { StreamingAssetsPath = StreamingAssets, PersistentDataPath = persistent });
        // The build that last ran here: no overlay installation to handle.
        Host.World.Preferences.SetString("app_git_ver", "g1");
    }

    /// <summary>The folder everything lives in; deleted with it.</summary>
    public string Root { get; }

    public string StreamingAssets { get; }

    public HeadlessHost Host { get; }

    /// <summary>The log's exception lines, for a setup that went wrong.</summary>
    public string Exceptions => string.Join("\n", Host.Log.Lines(LogLevel.Exception));

    public void Dispose()
    {
        VornFilePacker.ReleaseAll();
        Host.Dispose();
        _server.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
