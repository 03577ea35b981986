namespace Vorn.Skeleton;

/// <summary>
/// A place on a bone that shows at most one attachment at a time. Slots draw in the order of the
/// skeleton's slot list, the first one at the back.
/// </summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone, Rgba color)
    {
        Index = index;
        Name = name;
        Bone = bone;
        Color = color;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    public Rgba Color { get; }

    /// <summary>The attachment shown in the setup pose; null shows nothing. Set by the reader once the skin is read.</summary>
    public Attachment? Attachment { get; internal set; }
}
