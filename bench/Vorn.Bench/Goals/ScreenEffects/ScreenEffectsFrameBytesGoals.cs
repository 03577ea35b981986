using Vorn.Bench.Goals.Engine;
using Vorn.Engine;

namespace Vorn.Bench.Goals.ScreenEffects;

/// <summary>A frame through the radial blur, the colour shift and the bloom allocates nothing once warm: headless.</summary>
internal sealed class ScreenEffectsHeadlessFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "radial blur + colour shift + bloom, headless: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var scene = new EffectsScene(new HeadlessBackend(), bloom: true);
        return (scene.World, scene);
    }
}

/// <summary>The same frame in a window: setting the effects' uniforms and running their copies allocates nothing either.</summary>
internal sealed class ScreenEffectsWindowFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "radial blur + colour shift + bloom, window: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var scene = new EffectsScene(Window(), bloom: true);
        return (scene.World, scene);
    }
}
