using System.Numerics;
using Jitter2.Collision;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterWorld = Jitter2.World;

namespace Vorn.Engine;

/// <summary>
/// One world's physics: its bodies and colliders, stepped at a fixed rate from the frame's time, and
/// the ray casts against them. Made on first use through <see cref="Of"/> and disposed with the world.
/// Stepping runs on the calling thread only, so worlds on different threads never share work.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    public const float DefaultFixedStep = 1f / 50;
    public const int DefaultMaxStepsPerFrame = 5;

    // A frame of exactly one step's length (in float seconds) still makes that step.
    private const double StepTolerance = 1e-6;

    private readonly JitterWorld _simulation = new();
    private readonly PhysicsList<Rigidbody> _bodies = new();
    private readonly PhysicsList<Collider> _statics = new();
    private readonly RaycastQuery _query;
    private float _fixedStep = DefaultFixedStep;
    private int _maxStepsPerFrame = DefaultMaxStepsPerFrame;
    private double _accumulated;
    private bool _disposed;

    private PhysicsWorld()
    {
        _simulation.BroadPhaseFilter = new TriggerFilter();
        _query = new RaycastQuery(_simulation.DynamicTree);
    }

    /// <summary>The world's physics, made on first use.</summary>
    public static PhysicsWorld Of(World world) => world.Services.GetOrAdd(static _ => new PhysicsWorld());

    /// <summary>Seconds of simulated time per step.</summary>
    public float FixedStep
    {
        get => _fixedStep;
        set
        {
            if (!float.IsFinite(value) || value < 1e-4f)
                throw new ArgumentOutOfRangeException(nameof(FixedStep), value, "The fixed step must be a finite number of seconds, at least 0.0001.");
            _fixedStep = value;
        }
    }

    /// <summary>Steps one frame may run at most; time beyond them is dropped, so a stall does not snowball.</summary>
    public int MaxStepsPerFrame
    {
        get => _maxStepsPerFrame;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1, nameof(MaxStepsPerFrame));
            _maxStepsPerFrame = value;
        }
    }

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

    /// <summary>
    /// Adds a frame's <paramref name="deltaTime"/> (seconds; negative or non-finite counts as none)
    /// and runs the fixed steps now due, at most <see cref="MaxStepsPerFrame"/>. Returns how many ran.
    /// </summary>
    public int Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (float.IsFinite(deltaTime) && deltaTime > 0)
            _accumulated += deltaTime;
        var steps = 0;
        while (_accumulated + StepTolerance >= _fixedStep && steps < _maxStepsPerFrame)
        {
            Simulate(_fixedStep);
            _accumulated = Math.Max(0, _accumulated - _fixedStep);
            steps++;
        }
        if (steps == _maxStepsPerFrame && _accumulated + StepTolerance >= _fixedStep)
            _accumulated = 0;
        return steps;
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

    private void Simulate(float step)
    {
        for (var i = 0; i < _bodies.Count; i++)
            _bodies[i].BeforeStep(step);
        for (var i = 0; i < _statics.Count; i++)
            _statics[i].Sync();
        _simulation.Step(step, multiThread: false);
        StepCount++;
        for (var i = 0; i < _bodies.Count; i++)
            _bodies[i].AfterStep();
    }

    /// <summary>Triggers touch nothing: pairs with one are dropped before contacts are sought.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !IsTrigger(proxyA) && !IsTrigger(proxyB);

        private static bool IsTrigger(IDynamicTreeProxy proxy) => proxy is ColliderShape { Owner.IsTrigger: true };
    }
}
