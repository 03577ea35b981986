using System.Numerics;

namespace Vorn.Skeleton;

/// <summary>
/// A bone of one skeleton instance: its local pose (set by animations, or by hand between applying
/// the state and computing world transforms) and its world transform in the skeleton's space.
/// The world transform maps a point p of the bone's space to (A·p.x + B·p.y + WorldX, C·p.x + D·p.y + WorldY).
/// </summary>
public sealed class Bone
{
    // The pose lives in the instance's flat arrays, so that a frame walks memory in order.
    private readonly SkeletonInstance _skeleton;
    private readonly int _index;

    internal Bone(SkeletonInstance skeleton, BoneData data, Bone? parent)
    {
        _skeleton = skeleton;
        _index = data.Index;
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public float X
    {
        get => _skeleton.Local[_index].X;
        set => _skeleton.Local[_index].X = value;
    }

    public float Y
    {
        get => _skeleton.Local[_index].Y;
        set => _skeleton.Local[_index].Y = value;
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => _skeleton.Local[_index].Rotation;
        set => _skeleton.Local[_index].Rotation = value;
    }

    public float ScaleX
    {
        get => _skeleton.Local[_index].ScaleX;
        set => _skeleton.Local[_index].ScaleX = value;
    }

    public float ScaleY
    {
        get => _skeleton.Local[_index].ScaleY;
        set => _skeleton.Local[_index].ScaleY = value;
    }

    public float A => _skeleton.World[_index].A;

    public float B => _skeleton.World[_index].B;

    public float C => _skeleton.World[_index].C;

    public float D => _skeleton.World[_index].D;

    public float WorldX => _skeleton.World[_index].X;

    public float WorldY => _skeleton.World[_index].Y;

    public Vector2 LocalToWorld(Vector2 local) => _skeleton.World[_index].Transform(local);
}
