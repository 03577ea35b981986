using System.Numerics;
using Vorn.Bench.Goals.Engine;
using Vorn.Engine;

namespace Vorn.Bench.Goals.Physics;

/// <summary>
/// A headless frame in which a kinematic sphere walks back and forth through a row of 20 trigger
/// boxes, each with an enter and a leave listener: finding the pairs and raising their events
/// allocates nothing once warm.
/// </summary>
internal sealed class TriggerFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    private const int Triggers = 20;

    public override string Name => "physics triggers: bytes allocated per frame (a body walking through 20 triggers)";

    protected override (World World, IDisposable Owner) Open()
    {
        var host = new HeadlessHost(step: 0.02);
        var world = host.World;
        var events = 0;
        for (var i = 0; i < Triggers; i++)
        {
            var gate = new GameObject(world, "gate " + i);
            gate.Transform.Position = new Vector3(i * 3, 0, 0);
            var trigger = gate.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(2, 2, 2);
            trigger.IsTrigger = true;
            trigger.TriggerEntered += _ => events++;
            trigger.TriggerExited += _ => events--;
        }
        var walker = new GameObject(world, "walker");
        walker.AddComponent<SphereCollider>();
        walker.AddComponent<Rigidbody>().IsKinematic = true;
        walker.AddComponent<Walk>();
        return (world, host);
    }

    /// <summary>Moves its object along the row of triggers and back, a step per frame.</summary>
    private sealed class Walk : Behaviour
    {
        private int _frame;

        protected override void Update()
        {
            _frame++;
            var x = _frame % (2 * Triggers * 10) * 0.3f;
            Transform.Position = new Vector3(x < Triggers * 3 ? x : 2 * Triggers * 3 - x, 0, 0);
        }
    }
}
