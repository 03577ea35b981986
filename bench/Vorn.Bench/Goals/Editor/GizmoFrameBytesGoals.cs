using Vorn.Bench.Frames;
using Vorn.Bench.Goals.Engine;
using Vorn.Engine;

namespace Vorn.Bench.Goals.Editor;

/// <summary>The gizmo scene's frame allocates nothing once warm: headless.</summary>
internal sealed class GizmoHeadlessFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "gizmos (map grid and markers), headless: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var scene = new GizmoScene(new HeadlessBackend());
        return (scene.World, scene);
    }
}

/// <summary>The same in a window (raylib under Xvfb): drawing the projected lines and boxes allocates nothing either.</summary>
internal sealed class GizmoWindowFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "gizmos (map grid and markers), window: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var scene = new GizmoScene(Window());
        return (scene.World, scene);
    }
}
