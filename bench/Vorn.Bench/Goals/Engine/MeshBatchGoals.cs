using System.Diagnostics;
using Vorn.Bench.Frames;
using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Bench.Goals.Engine;

/// <summary>A frame drawing a few refilled meshes with property blocks allocates nothing once warm: headless.</summary>
internal sealed class MeshBatchHeadlessFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "mesh batch: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var scene = new MeshBatchScene(new HeadlessBackend());
        return (scene.World, scene);
    }
}

/// <summary>The same frame in a window (raylib under Xvfb): setting the uniforms and the triangles allocates nothing either.</summary>
internal sealed class MeshBatchWindowFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "mesh batch, window: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var scene = new MeshBatchScene(Window());
        return (scene.World, scene);
    }
}

/// <summary>
/// What one triangle of a mesh batch costs a window frame once its mesh is filled: projecting its
/// vertices, recording and drawing them (raylib's immediate triangles, rasterised by llvmpipe under
/// Xvfb). Each round times frames with all eight renderers drawn (16,384 triangles) and with one
/// (2,048), in turns A, B, B, A, and divides the difference by the triangles between them; every
/// mesh is refilled in both.
/// </summary>
internal sealed class MeshBatchWindowTriangleTimeGoal : ValueGoal
{
    private const int Frames = 60;
    private MeshBatchScene? _many;

    public override string Name => "mesh batch, window: time per triangle";

    public override GoalLimit Limit => GoalLimit.AtMost(1000, "ns");

    public override int Rounds => 7;

    public override void Setup()
    {
        if (!DisplayProbe.CanOpenDisplay(out var reason))
            throw new NoDisplayException(reason);
        _many = new MeshBatchScene(FrameScenario.UnpacedWindow(), renderers: 8, quadsPerSlot: 512);
    }

    protected override double Measure()
    {
        var few = Time(_many!, visible: 1);
        var many = Time(_many!, visible: 8);
        many += Time(_many!, visible: 8);
        few += Time(_many!, visible: 1);
        var triangles = _many!.Triangles - _many.Triangles / 8;
        return (many - few) / 2 / Frames / triangles * 1e6;
    }

    protected override void Cleanup() => _many?.Dispose();

    /// <summary>Milliseconds for the frames with the first <paramref name="visible"/> renderers switched on.</summary>
    private static double Time(MeshBatchScene scene, int visible)
    {
        var renderers = scene.World.FindObjectsOfType<MeshRenderer>(includeInactive: true);
        for (var i = 0; i < renderers.Count; i++)
            renderers[i].Enabled = i < visible;
        scene.World.RunFrame();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
            scene.World.RunFrame();
        return watch.Elapsed.TotalMilliseconds;
    }
}
