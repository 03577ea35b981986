namespace Vorn.Skeleton;

/// <summary>A slot of one skeleton instance: its current colour and attachment.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetToSetupPose();
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Rgba Color { get; set; }

    /// <summary>What the slot shows; null shows nothing.</summary>
    public Attachment? Attachment { get; set; }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.Attachment;
    }
}
