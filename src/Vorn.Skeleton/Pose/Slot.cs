namespace Vorn.Skeleton;

/// <summary>A slot of one skeleton instance: its current colour and attachment.</summary>
public sealed class Slot
{
    private readonly SkeletonInstance _skeleton;
    private readonly int _index;

    internal Slot(SkeletonInstance skeleton, SlotData data, Bone bone)
    {
        _skeleton = skeleton;
        _index = data.Index;
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Rgba Color
    {
        get => _skeleton.SlotColors[_index];
        set => _skeleton.SlotColors[_index] = value;
    }

    /// <summary>What the slot shows; null shows nothing.</summary>
    public Attachment? Attachment
    {
        get => _skeleton.SlotAttachments[_index];
        set => _skeleton.SlotAttachments[_index] = value;
    }
}
