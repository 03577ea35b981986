using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Vorn.Engine;

/// <summary>
/// A solid shape in the physics world, placed in its object's space at <see cref="Center"/> and scaled
/// by the object's world scale. It belongs to the <see cref="Rigidbody"/> of its own object and moves
/// with it; without one it is static and follows its transform at each step (and at
/// <see cref="PhysicsWorld.SyncTransforms"/>). A trigger is hit by casts but lets bodies pass.
/// </summary>
public abstract partial class Collider : Behaviour, IPhysicsListed
{
    /// <summary>The smallest extent a shape is built with, so flat and zero-scaled colliders stay valid.</summary>
    internal const float MinimumExtent = 1e-4f;

    private Vector3 _center;
    private bool _isTrigger;
    private PhysicsWorld? _physics;
    private ColliderShape? _shape;
    private JitterBody? _body;
    private Vector3 _scale;
    private Vector3 _staticPosition;
    private Quaternion _staticRotation;

    /// <summary>The shape's centre in the object's space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = PhysicsChecks.Finite(value, nameof(Center));
            Rebuild();
        }
    }

    /// <summary>Hit by casts (while <see cref="PhysicsWorld.QueriesHitTriggers"/> is on) but never touching a body.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (value == _isTrigger)
                return;
            _isTrigger = value;
            // A new shape drops the contacts the old one had and wakes what rested on it.
            Rebuild();
        }
    }

    /// <summary>The body this collider belongs to, or null while it is static or not in the physics world.</summary>
    public Rigidbody? AttachedRigidbody { get; private set; }

    int IPhysicsListed.PhysicsSlot { get; set; } = -1;

    /// <summary>In the physics world: active, enabled and registered.</summary>
    internal bool IsRegistered => _physics is not null;

    protected internal override void OnEnable() => PhysicsWorld.Of(World).Register(this);

    protected internal override void OnDisable() => _physics?.Unregister(this);

    /// <summary>The plain shape at the given (non-negative) world scale, centred on its own origin.</summary>
    private protected abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The turn from the plain shape's axes to the object's: none but for a capsule's direction.</summary>
    private protected virtual JMatrix ShapeTurn => JMatrix.Identity;

    /// <summary>Builds the shape again after one of its values changed.</summary>
    private protected void Rebuild()
    {
        if (_body is not { } body)
            return;
        TakeOff();
        PlaceOn(body);
        AttachedRigidbody?.ShapesChanged();
    }

    internal void Register(PhysicsWorld physics)
    {
        _physics = physics;
        if (Rigidbody.SimulatedOn(GameObject) is { } owner)
            owner.Attach(this);
        else
            BecomeStatic();
    }

    internal void Unregister()
    {
        if (AttachedRigidbody is { } owner)
            owner.Detach(this);
        else
            LeaveStatic();
        _physics = null;
    }

    /// <summary>Moves the shape onto a body's.</summary>
    internal void JoinBody(Rigidbody owner, JitterBody body)
    {
        if (AttachedRigidbody is null)
            LeaveStatic();
        AttachedRigidbody = owner;
        PlaceOn(body);
    }

    /// <summary>Takes the shape off its body's; the collider is static again once it calls <see cref="BecomeStatic"/>.</summary>
    internal void LeaveBody()
    {
        TakeOff();
        AttachedRigidbody = null;
    }

    /// <summary>Its own static body at the transform's pose.</summary>
    internal void BecomeStatic()
    {
        var physics = _physics!;
        var body = physics.Simulation.CreateRigidBody();
        body.MotionType = MotionType.Static;
        ReadStaticPose(body);
        PlaceOn(body);
        physics.AddStatic(this);
    }

    /// <summary>Follows its transform: a static collider before each step, a body's collider only in scale.</summary>
    internal void Sync()
    {
        if (AbsoluteScale() != _scale)
            Rebuild();
        if (AttachedRigidbody is null && _body is { } body)
        {
            var transform = Transform;
            if (transform.Position != _staticPosition || transform.Rotation != _staticRotation)
                ReadStaticPose(body);
        }
    }

    private void LeaveStatic()
    {
        if (_body is not { } body)
            return;
        TakeOff();
        _physics!.RemoveStatic(this, body);
    }

    private void ReadStaticPose(JitterBody body)
    {
        var transform = Transform;
        _staticPosition = transform.Position;
        _staticRotation = transform.Rotation;
        body.Position = _staticPosition.ToJitter();
        body.Orientation = _staticRotation.ToJitter();
    }

    private void PlaceOn(JitterBody body)
    {
        _scale = AbsoluteScale();
        _shape = new ColliderShape(this, CreateShape(_scale), (_center * _scale).ToJitter(), ShapeTurn);
        body.AddShape(_shape, MassInertiaUpdateMode.Preserve);
        _body = body;
        if (_isTrigger)
            _physics?.Triggers.Add(this);
    }

    private void TakeOff()
    {
        if (_body is { } body && _shape is { } shape)
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        // Unconditionally: the trigger flag may have just changed.
        _physics?.Triggers.Remove(this);
        _shape = null;
        _body = null;
    }

    private Vector3 AbsoluteScale() => Vector3.Abs(Transform.LossyScale);
}
