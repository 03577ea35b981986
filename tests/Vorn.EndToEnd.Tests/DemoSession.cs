using Boot;
using Vorn.ContentServing;
using Vorn.Engine;
using Vorn.Player;
using Vorn.Tools.Cli;
using Vorn.Tools.Commands;
using Xunit;

namespace Vorn.EndToEnd.Tests;

/// <summary>
/// The demo built into a temporary folder and served on loopback; <see cref="Boot"/> boots it
/// headless on the manual clock with the popup auto-answer, as a headless player run does.
/// </summary>
internal sealed class DemoSession : IAsyncDisposable
{
    private HeadlessHost? _host;

    private DemoSession(string temp, string set, string persistent, ContentServer server)
    {
        Temp = temp;
        Set = set;
        Persistent = persistent;
        Server = server;
    }

    public string Temp { get; }

    /// <summary>The built content set.</summary>
    public string Set { get; }

    public string Persistent { get; }

    public ContentServer Server { get; }

    public HeadlessHost Host => _host ?? throw new InvalidOperationException("Boot the demo first.");

    public static async Task<DemoSession> StartAsync()
    {
        var temp = Directory.CreateTempSubdirectory("vorn-demo-").FullName;
        var set = Path.Combine(temp, "out");
        var build = new StringWriter();
        Assert.Equal(0, new ContentCommand().Run(["build", EmbeddedDemo.SourceFolder, set], new CliContext(build, build, Stream.Null)));
        var server = await ContentServer.StartAsync(new ContentServerOptions { Root = Path.Combine(set, "server") }, TestContext.Current.CancellationToken);
        var persistent = Directory.CreateDirectory(Path.Combine(temp, "persistent")).FullName;
        await File.WriteAllTextAsync(Path.Combine(persistent, "MyBootConfig.json"), "{\"url\":\"" + server.UrlOf("boot_config.json") + "\"}", TestContext.Current.CancellationToken);
        return new DemoSession(temp, set, persistent, server);
    }

    /// <summary>Boots the demo in a headless world of this thread; frames are the caller's to run.</summary>
    public HeadlessHost Boot()
    {
        _host = new HeadlessHost(new AppSettings { StreamingAssetsPath = Path.Combine(Set, "StreamingAssets"), PersistentDataPath = Persistent });
        var world = _host.World;
        BootPackage.Register(world);
        Bootstrap.RegisterBootScene(world);
        GameScene.Register(world);
        var robot = new GameObject(world, "PopUpAutoAnswer");
        robot.AddComponent<PopUpAutoAnswer>();
        GameObject.KeepAcrossSceneLoads(robot);
        world.LoadSceneNow(Bootstrap.BOOT_SCENE_INDEX);
        return _host;
    }

    public bool Has(string start) => Host.Log.Messages.Any(m => m.Text.StartsWith(start, StringComparison.Ordinal));

    public string Log => string.Join("\n", Host.Log.Messages.Select(m => "[" + m.Level + "] " + m.Text));

    public async ValueTask DisposeAsync()
    {
        _host?.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
