namespace Vorn.Skeleton;

/// <summary>
/// A bone's setup pose, relative to its parent: translation, rotation (degrees, counter-clockwise)
/// and scale. A bone always inherits its parent's whole transform.
/// </summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent, float x, float y, float rotation, float scaleX, float scaleY)
    {
        Index = index;
        Name = name;
        Parent = parent;
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    /// <summary>Position in the skeleton's bone list; a parent always comes before its children.</summary>
    public int Index { get; }

    public string Name { get; }

    public BoneData? Parent { get; }

    public float X { get; }

    public float Y { get; }

    public float Rotation { get; }

    public float ScaleX { get; }

    public float ScaleY { get; }
}
