using System.Numerics;
using Vorn.Engine;
using Xunit;

namespace Vorn.EndToEnd.Tests;

/// <summary>
/// The demo's lantern on the story map: once the map is open a lantern hangs from a hook by a
/// village house, its swing rocks about the hook within its range on the manual clock, and its
/// image stays turned to the map camera.
/// </summary>
public sealed class DemoLanternTests
{
    [Fact]
    public async Task The_lantern_hangs_by_a_house_and_swings_about_its_hook_within_its_range()
    {
        await using var demo = await DemoSession.StartAsync();
        var host = demo.Boot();
        host.RunUntil(() => demo.Has("[demo] game screen shown") || demo.Has("wrong result"), TimeSpan.FromSeconds(60));
        host.World.MakeCurrent();
        Vorn.UI.UIRoot.Instance.GetChild("MainScreen")!.AsComponent!.GetChild("btn_start")!.AsButton!.FireClick();
        host.RunUntil(() => demo.Has("[demo] story map: a lantern swings at House 4"), TimeSpan.FromSeconds(10));
        Assert.True(demo.Has("[demo] story map: a lantern swings at House 4"), demo.Log);
        host.World.MakeCurrent();
        var map = GameObject.Find("StoryMap")!.Transform;
        var hook = map.Find("Lantern")!;
        var swing = hook.Find("Swing")!.GameObject.GetComponent<ObjectSwing>()!;
        var body = hook.Find("Swing/Body")!;
        var view = map.Find("Camera")!;
        var house = map.Find("Objects/House 4")!;
        Assert.Same(hook.GameObject, swing.ArchObject);
        Assert.False(swing.EnableYOff);
        Assert.NotNull(body.GameObject.GetComponent<SpriteRenderer>()!.Texture);
        host.Step(2);
        Assert.True(Vector3.Distance(hook.Position, house.Position) < 3, "the hook is at " + hook.Position + ", the house at " + house.Position);

        // Two full swings: four periods each, from level to one end, back, to the other end and back.
        var range = swing.RotateRange;
        var frames = (int)Math.Ceiling(8 * swing.RotPeriod * 60);
        float lowest = 0, highest = 0;
        for (var frame = 0; frame < frames; frame++)
        {
            host.Step();
            var roll = Signed(swing.Transform.EulerAngles.Z);
            Assert.InRange(roll, -range - 1e-3f, range + 1e-3f);
            (lowest, highest) = (MathF.Min(lowest, roll), MathF.Max(highest, roll));
            Assert.True(Vector3.Distance(hook.Position, swing.Transform.Position) < 1e-4f, "frame " + frame + ": the swing left its hook for " + swing.Transform.Position);
            var facing = Degrees(body.Forward, view.Forward);
            Assert.True(facing <= range + 0.01f, "frame " + frame + ": the image is turned " + facing + "° away from the camera");
        }
        Assert.Equal(range, highest, 1e-3f);
        Assert.Equal(-range, lowest, 1e-3f);

        Assert.Empty(host.Log.Lines(LogLevel.Error));
        Assert.Empty(host.Log.Lines(LogLevel.Exception));
        Assert.Empty(host.Log.Lines(LogLevel.Warning));
    }

    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * 180 / MathF.PI;
}
