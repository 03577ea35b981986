using System.Numerics;

namespace Vorn.Skeleton;

/// <summary>A bone's local pose: what the setup gives and timelines write.</summary>
internal struct BonePose
{
    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX;
    public float ScaleY;
}

/// <summary>A bone's world transform: p ↦ (A·p.x + B·p.y + X, C·p.x + D·p.y + Y).</summary>
internal struct BoneWorld
{
    public float A;
    public float B;
    public float C;
    public float D;
    public float X;
    public float Y;

    public readonly Vector2 Transform(Vector2 local) => new(A * local.X + B * local.Y + X, C * local.X + D * local.Y + Y);
}
