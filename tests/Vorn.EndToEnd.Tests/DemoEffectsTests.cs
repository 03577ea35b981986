using Vorn.Engine;
using Vorn.Skeleton.Engine;
using Xunit;

namespace Vorn.EndToEnd.Tests;

/// <summary>
/// The demo's character on the game screen, headless: the walker idling and the sparkles drawn by the
/// scene camera into the stage texture the screen shows; E outlines it, F flashes it, X stops the
/// sparkles by nature.
/// </summary>
public sealed class DemoEffectsTests
{
    [Fact]
    public async Task TheWalkerIdlesOnTheGameScreenAndTheKeysOutlineItFlashItAndStopTheSparkles()
    {
        await using var demo = await DemoSession.StartAsync();
        var host = demo.Boot();
        host.RunUntil(() => demo.Has("[demo] game screen shown") || demo.Has("wrong result"), TimeSpan.FromSeconds(60));
        host.RunUntil(() => demo.Has("[demo] effects: the walker idles") || demo.Has("[demo] effects: ") && demo.Has("did not load"), TimeSpan.FromSeconds(10), maxFrames: 600);
        host.Step(10);
        host.World.MakeCurrent();

        // Posed and drawn: the idle track plays, and the skeleton's meshes go into the camera's texture, which the screen shows.
        var walker = GameObject.Find("Walker")?.GetComponent<SkeletonAnimationComponent>();
        Assert.True(walker is { IsValid: true }, "no walker on the screen\n" + demo.Log);
        var idle = walker.AnimationState!.GetCurrent(0)!;
        Assert.Equal(("idle", true), (idle.Animation.Name, idle.Loop));
        Assert.True(idle.TrackTime > 0, "the idle plays");
        var camera = GameObject.Find("Stage Camera")!.GetComponent<Camera>()!;
        var stage = camera.TargetTexture!;
        Assert.True(camera.Orthographic);
        Assert.Null(Camera.Main!.TargetTexture);
        var skeletonDraws = SkeletonDraws(host, stage);
        Assert.NotEmpty(skeletonDraws);
        // The outline is on the object from the start, switched off: its copies of the page material draw.
        Assert.All(skeletonDraws, c => Assert.Equal((SkeletonShaders.Outline, 0, 128), (c.Material!.ShaderName, c.Properties.GetInt("_EnableOutline"), c.Material.Textures["_MainTex"].Width)));
        Assert.Contains(host.Backend.Display.LastFrame!.Commands.OfType<ImageCommand>(), c => ReferenceEquals(c.Texture, stage));
        var sparkles = GameObject.Find("Sparkles")!.GetComponent<ParticleSystem>()!;
        Assert.True(sparkles.ParticleCount > 0, "the sparkles play");

        // E: the outline's copies draw with the outline on; E again turns it off.
        demo.Press(Key.E);
        host.Step(3);
        var outlined = SkeletonDraws(host, stage);
        Assert.All(outlined, c => Assert.Equal((SkeletonShaders.Outline, 1), (c.Material!.ShaderName, c.Properties.GetInt("_EnableOutline"))));
        demo.Press(Key.E);
        host.Step(3);
        Assert.All(SkeletonDraws(host, stage), c => Assert.Equal(0, c.Properties.GetInt("_EnableOutline")));

        // F: a white flash that fades back to nothing within its 0.3 s.
        demo.Press(Key.F);
        host.Step(2);
        var phase = SkeletonDraws(host, stage)[0].Properties.GetFloat("_FillPhase");
        Assert.InRange(phase, 0.5f, 0.85f);
        Assert.Equal(Color.White, SkeletonDraws(host, stage)[0].Properties.GetColor("_FillColor"));
        host.Step(30);
        Assert.All(SkeletonDraws(host, stage), c => Assert.Equal(0f, c.Properties.GetFloat("_FillPhase")));

        // X: the sparkles end by nature: the live ones finish, then the effect's object goes.
        demo.Press(Key.X);
        host.Step(2);
        Assert.False(sparkles.Main.Loop);
        host.RunUntil(() => sparkles.GameObject.IsDestroyed, TimeSpan.FromSeconds(10), maxFrames: 6 * 60);
        Assert.True(sparkles.GameObject.IsDestroyed, "the sparkles are gone\n" + demo.Log);
        demo.AssertInOrder(
            "[demo] effects: the walker idles (E outline, F flash, X stops the sparkles)",
            "[demo] effects: outline on",
            "[demo] effects: outline off",
            "[demo] effects: flash",
            "[demo] effects: sparkles stopping",
            "[demo] effects: sparkles stopped");
        Assert.Empty(host.Log.Lines(LogLevel.Error));
        Assert.Empty(host.Log.Lines(LogLevel.Exception));
        Assert.Empty(host.Log.Lines(LogLevel.Assertion));
        Assert.Empty(host.Log.Lines(LogLevel.Warning));
    }

    /// <summary>The last frame's skeleton meshes drawn into <paramref name="target"/>.</summary>
    private static List<MeshCommand> SkeletonDraws(HeadlessHost host, RenderTexture target)
    {
        var draws = new List<MeshCommand>();
        RenderTexture? current = null;
        foreach (var command in host.Backend.Display.LastFrame!.Commands)
        {
            if (command is TargetCommand t)
                current = t.Target;
            else if (command is MeshCommand { Material: { } material } mesh && material.ShaderName.Contains("Skeleton", StringComparison.Ordinal) && current == target)
                draws.Add(mesh);
        }
        return draws;
    }
}
