namespace Vorn.Skeleton;

/// <summary>The attachments each slot can show, by name.</summary>
public sealed class Skin
{
    private readonly Dictionary<string, Attachment>[] _bySlot;

    internal Skin(Dictionary<string, Attachment>[] bySlot) => _bySlot = bySlot;

    public Attachment? GetAttachment(int slotIndex, string name) =>
        (uint)slotIndex < (uint)_bySlot.Length ? _bySlot[slotIndex].GetValueOrDefault(name) : null;
}
