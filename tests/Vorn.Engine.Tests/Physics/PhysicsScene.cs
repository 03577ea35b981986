using System.Numerics;

namespace Vorn.Engine.Tests.Physics;

/// <summary>A headless world with its physics, and one-line makers for the objects the tests place.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene() => Physics = PhysicsWorld.Of(Host.World);

    public HeadlessHost Host { get; } = new();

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

    /// <summary>Runs <paramref name="steps"/> fixed steps.</summary>
    public void Run(int steps)
    {
        for (var i = 0; i < steps; i++)
            Assert.Equal(1, Physics.Step(Physics.FixedStep));
    }

    public void Dispose() => Host.Dispose();
}
