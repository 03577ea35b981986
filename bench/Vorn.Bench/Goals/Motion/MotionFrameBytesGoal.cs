using System.Numerics;
using Vorn.Engine;

namespace Vorn.Bench.Goals.Motion;

/// <summary>
/// Bytes a headless world's frame allocates with 50 swinging lanterns on hooks, 50 sprites that
/// mirror while they turn, and 50 shadows following walkers, under a main camera. The walkers
/// turn and move every frame, so the mirrors and the shadows work every frame.
/// </summary>
internal sealed class MotionFrameBytesGoal : ValueGoal
{
    private const int Count = 50;
    private const int MeasuredFrames = 120;

    private HeadlessHost _host = null!;

    public override string Name => "motion components (50 swings, mirrors, shadows): bytes allocated per frame";

    public override GoalLimit Limit => GoalLimit.AtMost(0, "B");

    public override int Rounds => 5;

    public override void Setup()
    {
        _host = new HeadlessHost(step: 1.0 / 60);
        var world = _host.World;
        new GameObject(world, "camera").AddComponent<Vorn.Engine.Camera>().IsMain = true;
        for (var i = 0; i < Count; i++)
        {
            var hook = new GameObject(world, "hook " + i);
            hook.Transform.Position = new Vector3(i, 5, 0);
            var lantern = new GameObject(world, "lantern " + i).AddComponent<ObjectSwing>();
            lantern.Transform.SetParent(hook.Transform);
            lantern.Transform.LocalPosition = new Vector3(0, -1, 0);
            lantern.SetArchObject(hook);

            var walker = new GameObject(world, "walker " + i).AddComponent<Walker>();
            walker.GameObject.AddComponent<MirrorWhenRight>();
            var shadow = new GameObject(world, "shadow " + i).AddComponent<ShadowPosSync>();
            shadow.go = walker.GameObject;
            shadow.root = walker.Transform;
            shadow.off = 0.2f;
        }
        _host.Step(2);
    }

    protected override double Measure()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(MeasuredFrames);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / MeasuredFrames;
    }

    protected override void Cleanup() => _host?.Dispose();

    /// <summary>Turns a little and steps along its forward every frame, facing the camera and away in turn.</summary>
    private sealed class Walker : Behaviour
    {
        protected override void Update()
        {
            Transform.Rotate(Vector3.UnitY, 3, inWorldSpace: true);
            Transform.Position += Transform.Forward * 0.01f;
        }
    }
}
