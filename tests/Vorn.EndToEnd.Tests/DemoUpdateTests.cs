using Boot;
using Vorn.ContentServing;
using Vorn.Engine;
using Vorn.Player;
using Vorn.Tools.Cli;
using Vorn.Tools.Commands;
using Xunit;

namespace Vorn.EndToEnd.Tests;

/// <summary>
/// The demo's update phase end to end, headless on the manual clock: the boot popup (answered by
/// the auto-answer, as in a headless player run), the download of the pack left on the server,
/// its report to streaming, and the game's first screen.
/// </summary>
public sealed class DemoUpdateTests
{
    private const string PackPath = "/AppPack/1.0.1/desktop/extra.pack";

    [Fact]
    public async Task TheDemoDownloadsTheServerPackThroughThePopupAndShowsTheGameScreen()
    {
        using var temp = new TempFolder();
        var set = Path.Combine(temp.Path, "out");
        var build = new StringWriter();
        Assert.Equal(0, new ContentCommand().Run(["build", EmbeddedDemo.SourceFolder, set], new CliContext(build, build, Stream.Null)));
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = Path.Combine(set, "server") }, TestContext.Current.CancellationToken);
        var persistent = Directory.CreateDirectory(Path.Combine(temp.Path, "persistent")).FullName;
        await File.WriteAllTextAsync(Path.Combine(persistent, "MyBootConfig.json"), "{\"url\":\"" + server.UrlOf("boot_config.json") + "\"}", TestContext.Current.CancellationToken);

        using var host = new HeadlessHost(new AppSettings { StreamingAssetsPath = Path.Combine(set, "StreamingAssets"), PersistentDataPath = persistent });
        var world = host.World;
        BootPackage.Register(world);
        Bootstrap.RegisterBootScene(world);
        GameScene.Register(world);
        var robot = new GameObject(world, "PopUpAutoAnswer");
        robot.AddComponent<PopUpAutoAnswer>();
        GameObject.KeepAcrossSceneLoads(robot);
        world.LoadSceneNow(Bootstrap.BOOT_SCENE_INDEX);

        // The download is capped at about 224 KiB/s in real time, so it takes about 3 s of wall clock.
        host.RunUntil(() => Has(host, "[demo] game screen shown") || Has(host, "wrong result"), TimeSpan.FromSeconds(60));

        var log = string.Join("\n", host.Log.Messages.Select(m => "[" + m.Level + "] " + m.Text));
        Assert.Contains(server.Requests, r => r.Path == PackPath && r.Status is 200 or 206 && !r.Aborted);
        var order = new[]
        {
            "[PopUpAutoAnswer] \"发现新内容\" answered with \"下载\"",
            "[demo] popup answered RIGHT",
            "[demo] downloading " + server.UrlOf(PackPath.TrimStart('/')),
            "[Streaming] UpdatePackInfo extra",
            "[demo] pack extra downloaded: ",
            "[demo] update finished, progress 100",
            "[demo] UI package Game loaded: ",
            "[demo] key art shown from assets/res/textures/banner.png",
            "[demo] game screen shown: ui://Game/MainScreen",
        };
        var lines = host.Log.Messages.Select(m => m.Text).ToList();
        var at = 0;
        foreach (var line in order)
        {
            var found = lines.FindIndex(at, l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(found >= 0, "missing or out of order: " + line + "\n" + log);
            at = found + 1;
        }

        // The demo's sound: the music from the start, its state and the ambience with the game screen;
        // the Up key steps the ambience slider up, a press on its track and a drag set it, and the start
        // button turns the music back. (Frames run on the world's thread, before the test awaits anything.)
        host.Backend.Input.Queue(i => i.SetKey(Key.Up, true));
        host.Backend.Input.Queue(i => i.SetKey(Key.Up, false));
        host.Step(3);
        var screen = Vorn.UI.UIRoot.Instance.GetChild("MainScreen")!.AsComponent!;
        var slider = screen.GetChild("sld_ambience")!.AsSlider!;
        Assert.Equal(90, slider.Value);
        // The grip (30 units) travels 460 units of the 490-unit track: a volume v sits 15 + 4.6 v from its left end.
        System.Numerics.Vector2 ScreenPointOf(double volume) =>
            Vorn.UI.UIRoot.Instance.RootToScreen(slider.LocalToRoot(new((float)(15 + 4.6 * volume), slider.Height / 2)));
        host.Backend.Input.Queue(i =>
        {
            i.MousePosition = ScreenPointOf(40);
            i.SetButton(Vorn.Engine.MouseButton.Left, true);
        });
        host.Backend.Input.Queue(i => i.MousePosition = ScreenPointOf(25));
        host.Backend.Input.Queue(i => i.SetButton(Vorn.Engine.MouseButton.Left, false));
        host.Step(3);
        // The parameter glides to the slider's value in 300 ms.
        host.Step(30);
        world.MakeCurrent();
        var volume = -1f;
        Assert.True(WwiseWrapper.GetRTPCValue(GameObject.Find("DemoSound"), "Ambience_Volume", ref volume));
        Assert.Equal(25f, volume, 3);
        Assert.Equal("环境音 25", screen.GetChild("txt_ambience")!.AsTextField!.Text);
        screen.GetChild("btn_start")!.AsButton!.FireClick();
        host.Step();
        lines = [.. host.Log.Messages.Select(m => m.Text)];
        at = 0;
        foreach (var line in new[]
        {
            "[demo] sound: music in the state Menu",
            "[demo] popup answered RIGHT",
            "[demo] sound: music in the state Game",
            "[demo] sound: ambience at volume 80 (the slider goes from 0 to 100; Up and Down step it)",
            "[demo] sound: ambience volume 90",
            "[demo] sound: ambience volume 40",
            "[demo] sound: ambience volume 25",
            "[demo] sound: music in the state Menu",
        })
        {
            var found = lines.FindIndex(at, l => l == line);
            Assert.True(found >= 0, "missing or out of order: " + line + "\n" + string.Join("\n", lines));
            at = found + 1;
        }
        Assert.True(Vorn.Audio.SceneAudio.Of(world).Engine.Statistics.ActiveVoices >= 3, "music, ambience and the click play");

        // The pack file in the pack directory is the server's, byte for byte, and the registry reads from it.
        var downloaded = Path.Combine(persistent, "Pack", "extra.pack");
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(set, "server", "AppPack", "1.0.1", "desktop", "extra.pack"), TestContext.Current.CancellationToken), await File.ReadAllBytesAsync(downloaded, TestContext.Current.CancellationToken));
        Assert.False(File.Exists(downloaded + ".part"));
        world.MakeCurrent();
        Assert.Empty(Streaming.Streaming.GetNotExistPackList());
        Assert.Equal(Streaming.Location.Local, Streaming.Streaming.GetFileInfo("assetbundle/textures.bundle")!.Location);
        Assert.False(Vorn.UI.UIRoot.Instance.GetChild("WinBootMain")!.Visible);
        Assert.True(Vorn.UI.UIRoot.Instance.GetChild("MainScreen")?.IsShownOnRoot);
        Assert.Empty(host.Log.Lines(LogLevel.Error));
        Assert.Empty(host.Log.Lines(LogLevel.Exception));
        Assert.Empty(host.Log.Lines(LogLevel.Assertion));
        Assert.Empty(host.Log.Lines(LogLevel.Warning));
    }

    private static bool Has(HeadlessHost host, string start) =>
        host.Log.Messages.Any(m => m.Text.StartsWith(start, StringComparison.Ordinal));

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("vorn-demo-").FullName;

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
