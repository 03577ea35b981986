using System.Numerics;
using Jitter2.Collision;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterWorld = Jitter2.World;

namespace Vorn.Engine;

/// <summary>
/// One world's physics: its bodies and colliders, stepped in the frame's physics phase (fixed steps
/// of game time, <see cref="FrameSystems.FixedStep"/>, before <c>Update</c>), and the ray casts
/// against them. Made on first use through <see cref="Of"/> and disposed with the world. Stepping runs
/// on the calling thread only, so worlds on different threads never share work.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem, IDisposable
{
    private readonly JitterWorld _simulation = new();
    private readonly PhysicsList<Rigidbody> _bodies = new();
    private readonly PhysicsList<Collider> _statics = new();
    private readonly RaycastQuery _query;
    private bool _disposed;

    private PhysicsWorld(World world)
    {
        _simulation.BroadPhaseFilter = new TriggerFilter();
        _query = new RaycastQuery(_simulation.DynamicTree);
        world.Services.Get<FrameSystems>().Add(this);
    }

    /// <summary>The world's physics, made (and put into the frame's physics phase) on first use.</summary>
    public static PhysicsWorld Of(World world) => world.Services.GetOrAdd(static w => new PhysicsWorld(w));

    public FramePhase Phase => FramePhase.Physics;

    /// <summary>World units per second squared; (0, -9.81, 0) to start with.</summary>
    public Vector3 Gravity
    {
        get => _simulation.Gravity.ToNumerics();
        set => _simulation.Gravity = PhysicsChecks.Finite(value, nameof(Gravity)).ToJitter();
    }

    /// <summary>Whether ray casts hit trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Steps run so far.</summary>
    public long StepCount { get; private set; }

    internal JitterWorld Simulation => _simulation;

    /// <summary>Trigger colliders in the world and what is inside each.</summary>
    internal TriggerContacts Triggers { get; } = new();

    /// <summary>
    /// One step of <paramref name="deltaTime"/> seconds: moved transforms into the bodies, the
    /// simulation, the bodies' poses back into their transforms. The physics phase calls it once per
    /// fixed step.
    /// </summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!float.IsFinite(deltaTime) || deltaTime <= 0)
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A physics step is a finite number of seconds above 0.");
        for (var i = 0; i < _bodies.Count; i++)
            _bodies[i].BeforeStep(deltaTime);
        for (var i = 0; i < _statics.Count; i++)
            _statics[i].Sync();
        _simulation.Step(deltaTime, multiThread: false);
        StepCount++;
        for (var i = 0; i < _bodies.Count; i++)
            _bodies[i].AfterStep();
        Triggers.AfterStep(_simulation.DynamicTree);
    }

    /// <summary>Reads moved transforms into bodies and colliders now, so that a cast sees them before the next step.</summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < _bodies.Count; i++)
            _bodies[i].SyncTransform();
        for (var i = 0; i < _statics.Count; i++)
            _statics[i].Sync();
    }

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> that the ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> (any length) meets within
    /// <paramref name="maxDistance"/>. A zero or non-finite direction, a non-finite origin or a
    /// negative or NaN distance hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) =>
        _query.First(origin, direction, maxDistance, layerMask, QueriesHitTriggers, out hit);

    /// <summary>Every collider the ray meets, as <see cref="Raycast"/> would, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) =>
        _query.All(origin, direction, maxDistance, layerMask, QueriesHitTriggers);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _simulation.Dispose();
    }

    internal void Register(Rigidbody body)
    {
        if (_disposed)
            return;
        body.Register(this);
        _bodies.Add(body);
    }

    internal void Unregister(Rigidbody body)
    {
        _bodies.Remove(body);
        if (!_disposed)
            body.Unregister(this);
    }

    internal void Register(Collider collider)
    {
        if (!_disposed)
            collider.Register(this);
    }

    internal void Unregister(Collider collider)
    {
        if (!_disposed)
            collider.Unregister();
    }

    internal void AddStatic(Collider collider) => _statics.Add(collider);

    internal void RemoveStatic(Collider collider, JitterBody body)
    {
        _statics.Remove(collider);
        _simulation.Remove(body);
    }

    /// <summary>Triggers touch nothing: pairs with one are dropped before contacts are sought.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !IsTrigger(proxyA) && !IsTrigger(proxyB);

        private static bool IsTrigger(IDynamicTreeProxy proxy) => proxy is ColliderShape { Owner.IsTrigger: true };
    }
}
