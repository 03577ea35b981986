namespace Vorn.Skeleton;

/// <summary>
/// One posable copy of a skeleton: its bones, slots and tint. Many instances share one
/// <see cref="SkeletonData"/>. Coordinates are the skeleton's own space, x right, y up.
/// </summary>
public sealed class SkeletonInstance
{
    public SkeletonInstance(SkeletonData data)
    {
        Data = data;
        BoneArray = new Bone[data.BoneArray.Length];
        for (var i = 0; i < BoneArray.Length; i++)
        {
            var boneData = data.BoneArray[i];
            BoneArray[i] = new Bone(boneData, boneData.Parent is null ? null : BoneArray[boneData.Parent.Index]);
        }
        SlotArray = new Slot[data.SlotArray.Length];
        for (var i = 0; i < SlotArray.Length; i++)
            SlotArray[i] = new Slot(data.SlotArray[i], BoneArray[data.SlotArray[i].Bone.Index]);
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>Parents before children, as in the data.</summary>
    public IReadOnlyList<Bone> Bones => BoneArray;

    /// <summary>In draw order: the first slot is drawn first, at the back.</summary>
    public IReadOnlyList<Slot> Slots => SlotArray;

    /// <summary>Tint of the whole skeleton, multiplied into every slot's colour.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    internal Bone[] BoneArray { get; }

    internal Slot[] SlotArray { get; }

    public Bone? FindBone(string name) => Array.Find(BoneArray, b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Array.Find(SlotArray, s => s.Data.Name == name);

    /// <summary>Bones and slots back to the setup pose (world transforms are not recomputed).</summary>
    public void SetToSetupPose()
    {
        foreach (var bone in BoneArray)
            bone.SetToSetupPose();
        foreach (var slot in SlotArray)
            slot.SetToSetupPose();
    }

    /// <summary>Computes every bone's world transform from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in BoneArray)
            bone.UpdateWorldTransform();
    }
}
