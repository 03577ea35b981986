using Vorn.Engine;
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
        await using var demo = await DemoSession.StartAsync();
        var (host, server, set, persistent) = (demo.Boot(), demo.Server, demo.Set, demo.Persistent);
        var world = host.World;

        // The download is capped at about 224 KiB/s in real time, so it takes about 3 s of wall clock.
        host.RunUntil(() => demo.Has("[demo] game screen shown") || demo.Has("wrong result"), TimeSpan.FromSeconds(60));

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
        demo.AssertInOrder(order);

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
        var lines = host.Log.Messages.Select(m => m.Text).ToList();
        var at = 0;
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
        // The start button opens the story map in place of the first screen.
        host.RunUntil(() => demo.Has("[demo] entered the story map"), TimeSpan.FromSeconds(10));
        Assert.False(Vorn.UI.UIRoot.Instance.GetChild("MainScreen")!.Visible);

        // The pack file in the pack directory is the server's, byte for byte, and the registry reads from it.
        var downloaded = Path.Combine(persistent, "Pack", "extra.pack");
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(set, "server", "AppPack", "1.0.1", "desktop", "extra.pack"), TestContext.Current.CancellationToken), await File.ReadAllBytesAsync(downloaded, TestContext.Current.CancellationToken));
        Assert.False(File.Exists(downloaded + ".part"));
        world.MakeCurrent();
        Assert.Empty(Streaming.Streaming.GetNotExistPackList());
        Assert.Equal(Streaming.Location.Local, Streaming.Streaming.GetFileInfo("assetbundle/textures.bundle")!.Location);
        Assert.False(Vorn.UI.UIRoot.Instance.GetChild("WinBootMain")!.Visible);
        Assert.Empty(host.Log.Lines(LogLevel.Error));
        Assert.Empty(host.Log.Lines(LogLevel.Exception));
        Assert.Empty(host.Log.Lines(LogLevel.Assertion));
        Assert.Empty(host.Log.Lines(LogLevel.Warning));
    }
}
