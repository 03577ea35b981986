using System.Numerics;

namespace Vorn.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent. See <see cref="Angles"/> for the conventions.</summary>
public sealed class Transform : Component
{
    // Made with the first child: most objects have none, and frame walks then touch one object less.
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children?.Count ?? 0;

    public IReadOnlyList<Transform> Children => _children ?? (IReadOnlyList<Transform>)[];

    public Transform Root => Parent is null ? this : Parent.Root;

    /// <summary>Set whenever this transform or one above it moves; cleared by its reader.</summary>
    public bool HasChanged { get; set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.Euler(value);
    }

    /// <summary>The scale in world space, ignoring any skew that rotated parents introduce.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>
    /// The local z axis in world space. Setting it turns the transform to look along the vector with
    /// world up as up; a zero vector (length 1e-6 or less) leaves the rotation as it is.
    /// </summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set
        {
            if (Angles.LookRotation(value, Vector3.UnitY) is { } rotation)
                Rotation = rotation;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, given in local or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, bool inWorldSpace = false)
    {
        var turn = Angles.AngleAxis(degrees, axis);
        if (inWorldSpace)
            Rotation = turn * Rotation;
        else
            LocalRotation = _localRotation * turn;
    }

    /// <summary>Rotates about <paramref name="axis"/> (world space) through <paramref name="point"/>, moving the position too.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Angles.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    /// <summary>Turns the forward axis towards <paramref name="target"/>; a target at the position itself changes nothing.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        if (Angles.LookRotation(target - Position, up) is { } rotation)
            Rotation = rotation;
    }

    public Transform GetChild(int index) =>
        _children is { } children ? children[index] : throw new ArgumentOutOfRangeException(nameof(index), index, Name + " has no children.");

    /// <summary>A direct child by name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current._children?.FirstOrDefault(c => c.Name == part);
            if (current is null)
                return null;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the object stays where it is in the world.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent))
            return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException("Cannot parent " + Name + " under its own descendant " + parent.Name + ".");
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?._children?.Remove(this);
        Parent = parent;
        parent?.AddChild(this);
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        MarkChanged();
        GameObject.RefreshParentActive();
        World.OnReparented(GameObject, wasActive);
    }

    internal void DetachFromParent()
    {
        Parent?._children?.Remove(this);
        Parent = null;
    }

    /// <summary>Lets go, in one pass, of the children destroyed together with this transform.</summary>
    internal void ReleaseDestroyedChildren()
    {
        if (_children is not { } children)
            return;
        foreach (var child in children)
        {
            if (child.IsDestroyed)
                child.Parent = null;
        }
        children.RemoveAll(static c => c.IsDestroyed);
    }

    private void AddChild(Transform child) => (_children ??= []).Add(child);

    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkChanged()
    {
        HasChanged = true;
        if (_children is not { } children)
            return;
        foreach (var child in children)
            child.MarkChanged();
    }
}
