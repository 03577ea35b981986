using System.Numerics;

namespace Vorn.Engine.Tests.Physics;

/// <summary>
/// A headless world with its physics, frames as long as a physics step (unless told otherwise), and
/// one-line makers for the objects the tests place.
/// </summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float FixedStep = 0.02f;

    public PhysicsScene(double frameTime = FixedStep)
    {
        Host = new HeadlessHost(step: frameTime);
        Host.World.Services.Get<FrameSystems>().FixedStep = FixedStep;
        Physics = PhysicsWorld.Of(Host.World);
        // The first frame has no time to step.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PhysicsWorld Physics { get; }

    public BoxCollider Box(Vector3 position, Vector3? size = null, int layer = 0, string name = "box")
    {
        var box = new GameObject(World, name) { Layer = layer };
        box.Transform.Position = position;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size ?? Vector3.One;
        return collider;
    }

    public Rigidbody Body(Vector3 position, bool withSphere = true, string name = "body")
    {
        var o = new GameObject(World, name);
        o.Transform.Position = position;
        if (withSphere)
            o.AddComponent<SphereCollider>();
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>Runs <paramref name="steps"/> frames, each making one physics step (with the default frame time).</summary>
    public void Run(int steps)
    {
        var before = Physics.StepCount;
        Host.Step(steps);
        Assert.Equal(before + steps, Physics.StepCount);
    }

    public void Dispose() => Host.Dispose();
}
