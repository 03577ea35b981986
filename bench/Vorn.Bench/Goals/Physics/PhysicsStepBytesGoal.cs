using System.Numerics;
using Vorn.Engine;

namespace Vorn.Bench.Goals.Physics;

/// <summary>
/// Bytes a headless world's frame allocates once warm with its physics phase at work: 200 bodies
/// (boxes, spheres and capsules) piled on static ground, with 8 kinematic pushers moved every frame
/// through <see cref="Rigidbody.MovePosition"/> in and out across the pile, so that contacts keep
/// changing and about two thirds of the bodies stay awake. Frames are 1/60 s against the 0.02 s step,
/// so some frames step and some do not. The library's pools stop growing after some 2,000 frames.
/// </summary>
internal sealed class PhysicsStepBytesGoal : ValueGoal
{
    private const int Bodies = 200;
    private const int Pushers = 8;
    private const int FramesPerRound = 600;
    private const int WarmupFrames = 2400;

    private readonly List<Rigidbody> _pushers = [];
    private HeadlessHost _host = null!;
    private int _frame;

    public override string Name => "physics step: bytes allocated per frame";

    public override GoalLimit Limit => GoalLimit.AtMost(0, "B");

    public override int Rounds => 5;

    public override void Setup()
    {
        _host = new HeadlessHost(step: 1.0 / 60);
        var ground = new GameObject(_host.World, "ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        for (var i = 0; i < Bodies; i++)
        {
            var o = new GameObject(_host.World, "body");
            o.Transform.Position = new Vector3(i % 10 - 4.5f, 1 + i / 10 * 1.1f, i / 10 % 3 - 1);
            switch (i % 3)
            {
                case 0:
                    o.AddComponent<BoxCollider>();
                    break;
                case 1:
                    o.AddComponent<SphereCollider>();
                    break;
                default:
                    var capsule = o.AddComponent<CapsuleCollider>();
                    capsule.Height = 1;
                    capsule.Radius = 0.3f;
                    break;
            }
            o.AddComponent<Rigidbody>();
        }
        for (var i = 0; i < Pushers; i++)
        {
            var o = new GameObject(_host.World, "pusher");
            o.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
            var body = o.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            _pushers.Add(body);
        }
        Frames(WarmupFrames);
        // 2,400 frames of 1/60 s hold 2,000 steps of 0.02 s.
        if (PhysicsWorld.Of(_host.World).StepCount < 1_990)
            throw new InvalidOperationException("The frames did not step the physics: " + PhysicsWorld.Of(_host.World).StepCount + " steps.");
    }

    protected override double Measure()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(FramesPerRound);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / FramesPerRound;
    }

    protected override void Cleanup() => _host?.Dispose();

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _frame++;
            for (var p = 0; p < _pushers.Count; p++)
            {
                var angle = _frame * 0.01f + p * MathF.Tau / Pushers;
                var radius = 1 + 6 * MathF.Abs(MathF.Sin(angle * 3));
                _pushers[p].MovePosition(new Vector3(MathF.Cos(angle) * radius, 1, MathF.Sin(angle) * radius));
            }
            _host.Step();
        }
    }
}
