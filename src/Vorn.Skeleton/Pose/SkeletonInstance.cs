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
        Local = (BonePose[])data.SetupPose.Clone();
        World = new BoneWorld[Local.Length];
        SlotColors = (Rgba[])data.SetupColors.Clone();
        SlotAttachments = (Attachment?[])data.SetupAttachments.Clone();
        BoneArray = new Bone[Local.Length];
        for (var i = 0; i < BoneArray.Length; i++)
        {
            var boneData = data.BoneArray[i];
            BoneArray[i] = new Bone(this, boneData, boneData.Parent is null ? null : BoneArray[boneData.Parent.Index]);
        }
        SlotArray = new Slot[SlotColors.Length];
        for (var i = 0; i < SlotArray.Length; i++)
            SlotArray[i] = new Slot(this, data.SlotArray[i], BoneArray[data.SlotArray[i].Bone.Index]);
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>Parents before children, as in the data.</summary>
    public IReadOnlyList<Bone> Bones => BoneArray;

    /// <summary>In draw order: the first slot is drawn first, at the back.</summary>
    public IReadOnlyList<Slot> Slots => SlotArray;

    /// <summary>Tint of the whole skeleton, multiplied into every slot's colour.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    internal BonePose[] Local { get; }

    internal BoneWorld[] World { get; }

    internal Rgba[] SlotColors { get; }

    internal Attachment?[] SlotAttachments { get; }

    internal Bone[] BoneArray { get; }

    internal Slot[] SlotArray { get; }

    public Bone? FindBone(string name) => Array.Find(BoneArray, b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Array.Find(SlotArray, s => s.Data.Name == name);

    /// <summary>Bones and slots back to the setup pose (world transforms are not recomputed).</summary>
    public void SetToSetupPose()
    {
        Data.SetupPose.CopyTo(Local, 0);
        Data.SetupColors.CopyTo(SlotColors, 0);
        Data.SetupAttachments.CopyTo(SlotAttachments, 0);
    }

    /// <summary>Computes every bone's world transform from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        var local = Local;
        var world = World;
        var parents = Data.ParentIndices;
        for (var i = 0; i < local.Length; i++)
        {
            ref readonly var pose = ref local[i];
            var (sin, cos) = MathF.SinCos(pose.Rotation * (MathF.PI / 180));
            var la = cos * pose.ScaleX;
            var lb = -sin * pose.ScaleY;
            var lc = sin * pose.ScaleX;
            var ld = cos * pose.ScaleY;
            ref var bone = ref world[i];
            var parentIndex = parents[i];
            if (parentIndex < 0)
            {
                bone = new BoneWorld { A = la, B = lb, C = lc, D = ld, X = pose.X, Y = pose.Y };
                continue;
            }
            ref readonly var parent = ref world[parentIndex];
            bone.A = parent.A * la + parent.B * lc;
            bone.B = parent.A * lb + parent.B * ld;
            bone.C = parent.C * la + parent.D * lc;
            bone.D = parent.C * lb + parent.D * ld;
            bone.X = parent.A * pose.X + parent.B * pose.Y + parent.X;
            bone.Y = parent.C * pose.X + parent.D * pose.Y + parent.Y;
        }
    }
}
