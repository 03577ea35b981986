using System.Numerics;
using StoryMap;
using Vorn.Skeleton.Engine;
using Vorn.Engine;
using Xunit;

namespace Vorn.EndToEnd.Tests;

/// <summary>
/// The demo's story map played headless with scripted input: the first screen's start button opens
/// it; a held keypad key steers the character from the meadow into the village and the camera
/// follows each area; a click walks the character to the well, where the sparkle plays; a drag and
/// the L key pan the camera.
/// </summary>
public sealed class DemoStoryMapTests
{
    [Fact]
    public async Task The_character_walks_and_is_steered_between_the_areas_and_the_camera_follows()
    {
        await using var demo = await DemoSession.StartAsync();
        var host = demo.Boot();
        host.RunUntil(() => demo.Has("[demo] game screen shown") || demo.Has("wrong result"), TimeSpan.FromSeconds(60));
        host.World.MakeCurrent();
        Vorn.UI.UIRoot.Instance.GetChild("MainScreen")!.AsComponent!.GetChild("btn_start")!.AsButton!.FireClick();
        host.RunUntil(() => demo.Has("[demo] entered the story map"), TimeSpan.FromSeconds(10));
        Assert.True(demo.Has("[demo] entered the story map"), demo.Log);
        host.World.MakeCurrent();
        var map = GameObject.Find("StoryMap")!.Transform;
        var role = map.Find("Player/Hero")!.GameObject.GetComponent<StoryMapRole>()!;
        var camera = map.Find("Camera")!.GameObject.GetComponent<StoryMapCamera>()!;
        var view = camera.GameObject.GetComponent<Camera>()!;
        var walker = role.GameObject.GetComponent<StoryMapWalker>()!;
        var skeleton = role.GameObject.GetComponent<SkeletonAnimationComponent>()!;
        string? Pose() => skeleton.AnimationState!.GetCurrent(0)?.Animation.Name;
        host.Step(30);
        Assert.Same(map.Find("Areas/Meadow"), camera.Target);
        // The demo's walking skeleton stands in the meadow.
        Assert.True(skeleton.IsValid);
        Assert.Equal("idle", Pose());
        var start = role.Transform.Position;
        var cameraStart = camera.Transform.Position;

        // Steered east with the keypad until the village's area holds the character.
        // Footsteps sound on the ground the character walks on: grass in the meadow (west of x = 0), stone in the village.
        var sound = Vorn.Audio.SceneAudio.Of(host.World);
        var emitter = sound.Register(GameObject.Find("DemoSound"));
        var footstep = Vorn.Audio.AudioIds.FromName("Play_Footstep");
        var heard = new List<(string Sound, float X)>();
        host.Backend.Input.Queue(i => i.SetKey(Key.Keypad6, true));
        host.RunUntil(() =>
        {
            foreach (var (id, step) in sound.Engine.PlayingOn(emitter))
            {
                if (id == footstep && (heard.Count == 0 || heard[^1].Sound != step))
                    heard.Add((step, role.Transform.Position.X));
            }
            return camera.Target == map.Find("Areas/Village");
        }, TimeSpan.FromSeconds(20), maxFrames: 1200);
        Assert.Equal(["Step_Grass", "Step_Stone"], heard.Select(h => h.Sound));
        Assert.True(heard[0].X < 0 && heard[1].X >= 0, string.Join(", ", heard));
        Assert.Equal(("walk", false), (Pose(), walker.FacesLeft));
        host.Backend.Input.Queue(i => i.SetKey(Key.Keypad6, false));
        host.Step(60);
        Assert.Equal("idle", Pose());
        Assert.True(role.Transform.Position.X >= 3.99f, "the character stands at " + role.Transform.Position);
        Assert.Equal(start.Y, role.Transform.Position.Y, 1e-3f);
        Assert.True(camera.Transform.Position.X > cameraStart.X + 5, "the camera stayed at " + camera.Transform.Position);
        var follows = host.Log.Messages.Select(m => m.Text).Where(t => t.StartsWith("[demo] story map: the camera follows ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["Meadow", "Hero", "Village"], follows.Select(t => t["[demo] story map: the camera follows ".Length..]));

        // A click on the well walks the character there.
        var well = map.Find("Objects/Well")!;
        var onScreen = view.WorldToScreenPoint(well.Position);
        var window = view.ScreenToWindowPoint(onScreen);
        host.Backend.Input.Queue(i =>
        {
            i.MousePosition = window;
            i.SetButton(MouseButton.Left, true);
        });
        host.Step();
        host.Backend.Input.Queue(i => i.SetButton(MouseButton.Left, false));
        host.RunUntil(() => demo.Has("[demo] story map: the character reached the well"), TimeSpan.FromSeconds(20), maxFrames: 1200);
        Assert.True(Vector2.Distance(new Vector2(well.Position.X, well.Position.Y), new Vector2(role.Transform.Position.X, role.Transform.Position.Y)) < 1.2f);
        Assert.True(well.Find("Sparkle")!.GameObject.ActiveSelf);
        Assert.True(view.GameObject.GetComponent<CameraShake>()!.IsShaking(), "the map's camera shakes at the well");

        // At the village the camera stands at the right edge of its box: a drag to the right pans it
        // back to the left, L pans it to the right again.
        host.Step(120);
        var beforeDrag = camera.Transform.Position;
        host.Backend.Input.Queue(i =>
        {
            i.MousePosition = new Vector2(700, 400);
            i.SetButton(MouseButton.Left, true);
        });
        for (var x = 720; x <= 900; x += 20)
        {
            var to = new Vector2(x, 400);
            host.Backend.Input.Queue(i => i.MousePosition = to);
            host.Step();
        }
        host.Backend.Input.Queue(i => i.SetButton(MouseButton.Left, false));
        host.Step(2);
        Assert.True(camera.HasAnyOperation());
        var afterDrag = camera.Transform.Position;
        Assert.True(afterDrag.X < beforeDrag.X - 0.5f, "before " + beforeDrag + ", after " + afterDrag);
        // Only the click walked: a drag is not a click.
        Assert.Single(host.Log.Messages, m => m.Text.StartsWith("[demo] story map: walking to", StringComparison.Ordinal));

        host.Backend.Input.Queue(i => i.SetKey(Key.L, true));
        host.Step(20);
        host.Backend.Input.Queue(i => i.SetKey(Key.L, false));
        host.Step(2);
        Assert.True(camera.Transform.Position.X > afterDrag.X + 0.5f, "after the drag " + afterDrag + ", after L " + camera.Transform.Position);

        // The UI stays on top of the map: the map's camera draws first, the main camera (the UI's)
        // stacks on it without clearing, and the map's objects are drawn once, by the map's camera.
        var main = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        Assert.Equal((CameraClearFlags.Nothing, 0), (main.ClearFlags, main.CullingMask & (1 << 9)));
        Assert.Equal(1 << 9, view.CullingMask);
        host.Backend.Input.Queue(i => i.SetKey(Key.F3, true));
        host.Step();
        host.Backend.Input.Queue(i => i.SetKey(Key.F3, false));
        host.Step(3);
        var commands = host.Backend.Display.LastFrame!.Commands.ToList();
        var lastSprite = commands.FindLastIndex(c => c is SpriteCommand or MeshCommand);
        var firstMapSprite = commands.FindIndex(c => c is SpriteCommand);
        Assert.True(commands.FindLastIndex(c => c is TextCommand) > lastSprite, "the debug panel's text is drawn before the map");
        Assert.DoesNotContain(commands.Skip(firstMapSprite), c => c is TargetCommand { Target: null, Clear: not null });
        // The main camera's pass starts where it takes the screen without clearing; it draws none of the map's sprites.
        var mapTextures = map.GameObject.GetComponentsInChildren<SpriteRenderer>(true).Select(r => r.Texture).ToHashSet();
        var mainPass = commands.FindLastIndex(c => c is TargetCommand { Target: null, Clear: null });
        Assert.True(mainPass > firstMapSprite);
        Assert.DoesNotContain(commands.Skip(mainPass), c => c is SpriteCommand sprite && mapTextures.Contains(sprite.Texture));

        Assert.Empty(host.Log.Lines(LogLevel.Error));
        Assert.Empty(host.Log.Lines(LogLevel.Exception));
        Assert.Empty(host.Log.Lines(LogLevel.Warning));
    }
}
