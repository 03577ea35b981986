using System.Numerics;

namespace Vorn.Skeleton;

/// <summary>
/// A bone of one skeleton instance: its local pose (set by animations, or by hand between applying
/// the state and computing world transforms) and its world transform in the skeleton's space.
/// The world transform maps a point p of the bone's space to (A·p.x + B·p.y + WorldX, C·p.x + D·p.y + WorldY).
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    public float A { get; private set; }

    public float B { get; private set; }

    public float C { get; private set; }

    public float D { get; private set; }

    public float WorldX { get; private set; }

    public float WorldY { get; private set; }

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    /// <summary>Composes the local pose with the parent's world transform; the parent's must be current.</summary>
    internal void UpdateWorldTransform()
    {
        var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180));
        var la = cos * ScaleX;
        var lb = -sin * ScaleY;
        var lc = sin * ScaleX;
        var ld = cos * ScaleY;
        var parent = Parent;
        if (parent is null)
        {
            A = la;
            B = lb;
            C = lc;
            D = ld;
            WorldX = X;
            WorldY = Y;
            return;
        }
        float pa = parent.A, pb = parent.B, pc = parent.C, pd = parent.D;
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
        WorldX = pa * X + pb * Y + parent.WorldX;
        WorldY = pc * X + pd * Y + parent.WorldY;
    }
}
