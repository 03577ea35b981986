using Boot;
using Vorn.ContentServing;
using Vorn.Engine;
using Xunit;

namespace Vorn.EndToEnd.Tests;

/// <summary>
/// The demo built into a temporary folder and served on loopback; <see cref="Boot"/> boots it
/// headless on the manual clock with the popup auto-answer, as a headless player run does.
/// </summary>
internal sealed class DemoSession : IAsyncDisposable
{
    private readonly TempFolder _temp;
    private HeadlessHost? _host;

    private DemoSession(TempFolder temp, string set, string persistent, ContentServer server)
    {
        _temp = temp;
        Set = set;
        Persistent = persistent;
        Server = server;
    }

    public string Temp => _temp.Path;

    /// <summary>The built content set.</summary>
    public string Set { get; }

    public string Persistent { get; }

    public ContentServer Server { get; }

    public HeadlessHost Host => _host ?? throw new InvalidOperationException("Boot the demo first.");

    public static async Task<DemoSession> StartAsync()
    {
        var temp = new TempFolder();
        var (server, set, _, persistent) = await BuiltDemo.ServeAsync(temp);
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

    /// <summary>Presses and releases a key over the next frames.</summary>
    public void Press(Key key)
    {
        Host.Backend.Input.Queue(i => i.SetKey(key, true));
        Host.Backend.Input.Queue(i => i.SetKey(key, false));
    }

    /// <summary>Asserts that lines starting so were logged in this order.</summary>
    public void AssertInOrder(params string[] starts)
    {
        var lines = Host.Log.Messages.Select(m => m.Text).ToList();
        var at = 0;
        foreach (var start in starts)
        {
            var found = lines.FindIndex(at, l => l.StartsWith(start, StringComparison.Ordinal));
            Assert.True(found >= 0, "missing or out of order: " + start + "\n" + Log);
            at = found + 1;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _host?.Dispose();
        await Server.DisposeAsync();
        _temp.Dispose();
    }
}
