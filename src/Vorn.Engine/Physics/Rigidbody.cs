using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Vorn.Engine;

/// <summary>
/// Puts its object under the physics simulation, with the colliders of the same object as its shape
/// (a body without colliders still falls, but touches nothing). Each step reads a transform moved by
/// the game into the body and writes the body's pose back to the transform. A kinematic body moves
/// only as it is told: <see cref="MovePosition"/>, <see cref="MoveRotation"/>, its velocities, or its
/// transform. Velocities are world units per second; angular velocity is radians per second about a
/// world axis.
/// </summary>
public sealed class Rigidbody : Behaviour, IPhysicsListed
{
    private readonly List<Collider> _colliders = [];
    private PhysicsWorld? _physics;
    private JitterBody? _body;
    private float _mass = 1;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3? _targetPosition;
    private Quaternion? _targetRotation;
    private Vector3 _heldVelocity;
    private Vector3 _heldAngularVelocity;
    private float _dampedStep;

    // The transform's pose as the body last saw it, and the body's pose as last written to the transform.
    private Vector3 _transformPosition;
    private Quaternion _transformRotation;
    private Vector3 _bodyPosition;
    private Quaternion _bodyRotation;

    /// <summary>Kilograms; the colliders share it out by their volumes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "A body's mass must be a finite number above 0.");
            _mass = value;
            _body?.SetMassInertia(value);
        }
    }

    /// <summary>Linear velocity lost per second, as a fraction (0: none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = PhysicsChecks.NonNegative(value, nameof(Drag));
            _dampedStep = 0;
        }
    }

    /// <summary>Angular velocity lost per second, as a fraction.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = PhysicsChecks.NonNegative(value, nameof(AngularDrag));
            _dampedStep = 0;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            ApplyMotion();
        }
    }

    /// <summary>
    /// Moved only by the game, never by forces, contacts or gravity; it pushes dynamic bodies.
    /// Freezing does not apply to it. Becoming kinematic stops the body.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (value == _isKinematic)
                return;
            _isKinematic = value;
            ApplyMotion();
            if (value)
            {
                Velocity = Vector3.Zero;
                AngularVelocity = Vector3.Zero;
            }
        }
    }

    /// <summary>World axes the simulation may not move or turn the body along; <see cref="MovePosition"/> and the transform still can.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if ((value & ~RigidbodyConstraints.FreezeAll) != 0)
                throw new ArgumentOutOfRangeException(nameof(Constraints), value, "Only the freeze flags of RigidbodyConstraints can be set.");
            _constraints = value;
            ApplyMotion();
        }
    }

    /// <summary>World units per second. Setting it clears the parts along frozen axes.</summary>
    public Vector3 Velocity
    {
        get => _body?.Velocity.ToNumerics() ?? _velocity;
        set
        {
            _velocity = PhysicsChecks.Finite(value, nameof(Velocity));
            if (_body is not null)
                _body.Velocity = value.ToJitter();
        }
    }

    /// <summary>Radians per second about a world axis (the vector's direction; right-hand turn as <see cref="Quaternion.CreateFromAxisAngle"/>).</summary>
    public Vector3 AngularVelocity
    {
        get => _body?.AngularVelocity.ToNumerics() ?? _angularVelocity;
        set
        {
            _angularVelocity = PhysicsChecks.Finite(value, nameof(AngularVelocity));
            if (_body is not null)
                _body.AngularVelocity = value.ToJitter();
        }
    }

    /// <summary>The body's world position; setting it moves body and transform at once (a teleport).</summary>
    public Vector3 Position
    {
        get => _body?.Position.ToNumerics() ?? Transform.Position;
        set
        {
            PhysicsChecks.Finite(value, nameof(Position));
            Transform.Position = value;
            if (_body is not null)
                Teleport(value, _body.Orientation.ToNumerics());
        }
    }

    /// <summary>The body's world rotation; setting it turns body and transform at once.</summary>
    public Quaternion Rotation
    {
        get => _body?.Orientation.ToNumerics() ?? Transform.Rotation;
        set
        {
            var rotation = PhysicsChecks.Rotation(value, nameof(Rotation));
            Transform.Rotation = rotation;
            if (_body is not null)
                Teleport(_body.Position.ToNumerics(), rotation);
        }
    }

    /// <summary>Whether the body is in the simulation (its object active and it enabled).</summary>
    public bool IsSimulated => _body is not null;

    /// <summary>At rest and left out of the steps until something moves it or touches it.</summary>
    public bool IsSleeping => _body is { IsActive: false };

    int IPhysicsListed.PhysicsSlot { get; set; } = -1;

    /// <summary>
    /// Moves the body to <paramref name="position"/> in the next step, whatever is frozen: a kinematic
    /// body travels there during the step (pushing what is in the way) and ends exactly on it; a
    /// dynamic body is placed there as the step begins. A later call before the step replaces it.
    /// A body outside the simulation moves at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        PhysicsChecks.Finite(position, nameof(position));
        if (_body is null)
            Transform.Position = position;
        else
            _targetPosition = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> in the next step, as <see cref="MovePosition"/> moves it.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        var target = PhysicsChecks.Rotation(rotation, nameof(rotation));
        if (_body is null)
            Transform.Rotation = target;
        else
            _targetRotation = target;
    }

    protected internal override void OnEnable()
    {
        if (SimulatedOn(GameObject) is not null)
        {
            EngineLog.Error(GameObject.Name + " already has a Rigidbody in the simulation; this second one does nothing. Remove it.");
            return;
        }
        PhysicsWorld.Of(World).Register(this);
    }

    protected internal override void OnDisable() => _physics?.Unregister(this);

    /// <summary>The simulated body of <paramref name="gameObject"/>, if any.</summary>
    internal static Rigidbody? SimulatedOn(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Rigidbody { IsSimulated: true } body)
                return body;
        }
        return null;
    }

    internal void Register(PhysicsWorld physics)
    {
        _physics = physics;
        var body = physics.Simulation.CreateRigidBody();
        body.Tag = this;
        _body = body;
        var transform = Transform;
        Teleport(transform.Position, transform.Rotation);
        ApplyMotion();
        body.Velocity = _velocity.ToJitter();
        body.AngularVelocity = _angularVelocity.ToJitter();
        _dampedStep = 0;
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsRegistered: true } collider)
                Attach(collider);
        }
        ShapesChanged();
    }

    /// <summary>Leaves the simulation; its colliders stay behind as static ones.</summary>
    internal void Unregister(PhysicsWorld physics)
    {
        var body = _body!;
        _velocity = body.Velocity.ToNumerics();
        _angularVelocity = body.AngularVelocity.ToNumerics();
        foreach (var collider in _colliders)
        {
            collider.LeaveBody();
            collider.BecomeStatic();
        }
        _colliders.Clear();
        physics.Simulation.Remove(body);
        _body = null;
        _physics = null;
        _targetPosition = null;
        _targetRotation = null;
    }

    internal void Attach(Collider collider)
    {
        collider.JoinBody(this, _body!);
        _colliders.Add(collider);
        ShapesChanged();
    }

    internal void Detach(Collider collider)
    {
        collider.LeaveBody();
        _colliders.Remove(collider);
        ShapesChanged();
    }

    internal void ShapesChanged() => _body?.SetMassInertia(_mass);

    /// <summary>Before a step: a moved transform, changed scales, drag for the step's length, and a pending move.</summary>
    internal void BeforeStep(float step)
    {
        var body = _body!;
        var transform = Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (position != _transformPosition || rotation != _transformRotation)
            Teleport(position, rotation);
        for (var i = 0; i < _colliders.Count; i++)
            _colliders[i].Sync();
        if (_dampedStep != step)
        {
            _dampedStep = step;
            body.Damping = (MathF.Min(1, _drag * step), MathF.Min(1, _angularDrag * step));
        }
        if (_targetPosition is { } target)
        {
            if (_isKinematic)
            {
                _heldVelocity = body.Velocity.ToNumerics();
                body.Velocity = ((target - body.Position.ToNumerics()) / step).ToJitter();
            }
            else
            {
                body.Position = target.ToJitter();
            }
        }
        if (_targetRotation is { } turn)
        {
            if (_isKinematic)
            {
                _heldAngularVelocity = body.AngularVelocity.ToNumerics();
                body.AngularVelocity = TurnRate(body.Orientation.ToNumerics(), turn, step).ToJitter();
            }
            else
            {
                body.Orientation = turn.ToJitter();
            }
        }
    }

    /// <summary>After a step: a kinematic move ends exactly on its target, and the pose goes to the transform.</summary>
    internal void AfterStep()
    {
        var body = _body!;
        if (_isKinematic && _targetPosition is { } target)
        {
            body.Position = target.ToJitter();
            body.Velocity = _heldVelocity.ToJitter();
        }
        if (_isKinematic && _targetRotation is { } turn)
        {
            body.Orientation = turn.ToJitter();
            body.AngularVelocity = _heldAngularVelocity.ToJitter();
        }
        _targetPosition = null;
        _targetRotation = null;
        var position = body.Position.ToNumerics();
        var rotation = body.Orientation.ToNumerics();
        if (position == _bodyPosition && rotation == _bodyRotation)
            return;
        var transform = Transform;
        transform.Position = position;
        transform.Rotation = rotation;
        _bodyPosition = position;
        _bodyRotation = rotation;
        _transformPosition = transform.Position;
        _transformRotation = transform.Rotation;
    }

    /// <summary>Reads a moved transform into the body now (<see cref="PhysicsWorld.SyncTransforms"/>).</summary>
    internal void SyncTransform()
    {
        var transform = Transform;
        if (transform.Position != _transformPosition || transform.Rotation != _transformRotation)
            Teleport(transform.Position, transform.Rotation);
        for (var i = 0; i < _colliders.Count; i++)
            _colliders[i].Sync();
    }

    private void Teleport(Vector3 position, Quaternion rotation)
    {
        var body = _body!;
        body.Position = position.ToJitter();
        body.Orientation = rotation.ToJitter();
        var transform = Transform;
        _bodyPosition = position;
        _bodyRotation = rotation;
        _transformPosition = transform.Position;
        _transformRotation = transform.Rotation;
    }

    private void ApplyMotion()
    {
        if (_body is not { } body)
            return;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = _isKinematic ? MotionAxes.All : AllowedAxes(_constraints);
        // A sleeping body would not notice that gravity may pull it now.
        body.SetActivationState(true);
    }

    private static MotionAxes AllowedAxes(RigidbodyConstraints frozen)
    {
        var allowed = MotionAxes.All;
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0)
            allowed &= ~MotionAxes.LinearX;
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0)
            allowed &= ~MotionAxes.LinearY;
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0)
            allowed &= ~MotionAxes.LinearZ;
        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0)
            allowed &= ~MotionAxes.AngularX;
        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0)
            allowed &= ~MotionAxes.AngularY;
        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0)
            allowed &= ~MotionAxes.AngularZ;
        return allowed;
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="step"/> seconds, the short way round.</summary>
    private static Vector3 TurnRate(Quaternion from, Quaternion to, float step)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0)
            delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f)
            return Vector3.Zero;
        var angle = 2 * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / step);
    }
}
