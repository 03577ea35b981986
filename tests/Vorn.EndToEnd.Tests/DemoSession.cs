using Boot;
using Vorn.ContentServing;
using Vorn.Engine;
using Vorn.Player;
using Xunit;

namespace Vorn.EndToEnd.Tests;

/// <summary>
/// The demo built from its source, served on loopback and booted headless on the manual clock with
/// the popup's auto-answer, as a headless player run does; <see cref="RunToGameScreen"/> steps it to
/// the game's first screen.
/// </summary>
public sealed class DemoSession : IAsyncDisposable
{
    private readonly TempFolder _temp;

    private DemoSession(TempFolder temp, string set, string persistent, ContentServer server, HeadlessHost host)
    {
        _temp = temp;
        Set = set;
        Persistent = persistent;
        Server = server;
        Host = host;
    }

    /// <summary>The built content set.</summary>
    public string Set { get; }

    /// <summary>The game's persistent data folder.</summary>
    public string Persistent { get; }

    public ContentServer Server { get; }

    public HeadlessHost Host { get; }

    public static async Task<DemoSession> StartAsync()
    {
        var temp = new TempFolder();
        var (server, set, streamingAssets, persistent) = await BuiltDemo.ServeAsync(temp);

        var host = new HeadlessHost(new AppSettings { StreamingAssetsPath = streamingAssets, PersistentDataPath = persistent });
        var world = host.World;
        BootPackage.Register(world);
        Bootstrap.RegisterBootScene(world);
        GameScene.Register(world);
        var robot = new GameObject(world, "PopUpAutoAnswer");
        robot.AddComponent<PopUpAutoAnswer>();
        GameObject.KeepAcrossSceneLoads(robot);
        world.LoadSceneNow(Bootstrap.BOOT_SCENE_INDEX);
        return new DemoSession(temp, set, persistent, server, host);
    }

    /// <summary>Steps until the game screen is shown or a script routine failed (60 s of wall clock at most).</summary>
    public void RunToGameScreen() =>
        // The download is capped at about 224 KiB/s in real time, so it takes about 3 s of wall clock.
        Host.RunUntil(() => Has("[demo] game screen shown") || Has("wrong result"), TimeSpan.FromSeconds(60));

    public bool Has(string start) =>
        Host.Log.Messages.Any(m => m.Text.StartsWith(start, StringComparison.Ordinal));

    /// <summary>The log so far, one "[Level] text" line each, for failure messages.</summary>
    public string Log => string.Join("\n", Host.Log.Messages.Select(m => "[" + m.Level + "] " + m.Text));

    /// <summary>Presses and releases a key over the next frames.</summary>
    public void Press(Key key)
    {
        Host.Backend.Input.Queue(i => i.SetKey(key, true));
        Host.Backend.Input.Queue(i => i.SetKey(key, false));
    }

    /// <summary>Asserts that the lines starting so appear in this order.</summary>
    public void AssertInOrder(params string[] starts)
    {
        var lines = Host.Log.Messages.Select(m => m.Text).ToList();
        var at = 0;
        foreach (var line in starts)
        {
            var found = lines.FindIndex(at, l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(found >= 0, "missing or out of order: " + line + "\n" + Log);
            at = found + 1;
        }
    }

    /// <summary>Asserts that nothing was logged as a warning, an error, an assertion or an exception.</summary>
    public void AssertQuiet()
    {
        Assert.Empty(Host.Log.Lines(LogLevel.Error));
        Assert.Empty(Host.Log.Lines(LogLevel.Exception));
        Assert.Empty(Host.Log.Lines(LogLevel.Assertion));
        Assert.Empty(Host.Log.Lines(LogLevel.Warning));
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
        _temp.Dispose();
    }
}
