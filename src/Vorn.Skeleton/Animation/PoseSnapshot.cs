namespace Vorn.Skeleton;

/// <summary>A copy of a skeleton instance's local pose, kept while a crossfade blends two poses.</summary>
internal sealed class PoseSnapshot
{
    private readonly BonePose[] _bones;
    private readonly Rgba[] _colors;
    private readonly Attachment?[] _attachments;

    public PoseSnapshot(SkeletonData data)
    {
        _bones = new BonePose[data.BoneArray.Length];
        _colors = new Rgba[data.SlotArray.Length];
        _attachments = new Attachment?[data.SlotArray.Length];
    }

    public void Capture(SkeletonInstance skeleton)
    {
        var bones = skeleton.BoneArray;
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            _bones[i] = new BonePose(bone.X, bone.Y, bone.Rotation, bone.ScaleX, bone.ScaleY);
        }
        var slots = skeleton.SlotArray;
        for (var i = 0; i < slots.Length; i++)
        {
            _colors[i] = slots[i].Color;
            _attachments[i] = slots[i].Attachment;
        }
    }

    public void Restore(SkeletonInstance skeleton) => BlendTowards(skeleton, 0);

    /// <summary>
    /// Sets the skeleton's pose to this snapshot's moved <paramref name="alpha"/> of the way towards the
    /// skeleton's current pose. Rotations take the shorter way round; an attachment switches halfway.
    /// </summary>
    public void BlendTowards(SkeletonInstance skeleton, float alpha)
    {
        var bones = skeleton.BoneArray;
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            var from = _bones[i];
            var turn = bone.Rotation - from.Rotation;
            turn -= 360 * MathF.Round(turn / 360);
            bone.X = from.X + (bone.X - from.X) * alpha;
            bone.Y = from.Y + (bone.Y - from.Y) * alpha;
            bone.Rotation = from.Rotation + turn * alpha;
            bone.ScaleX = from.ScaleX + (bone.ScaleX - from.ScaleX) * alpha;
            bone.ScaleY = from.ScaleY + (bone.ScaleY - from.ScaleY) * alpha;
        }
        var slots = skeleton.SlotArray;
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            slot.Color = Rgba.Lerp(_colors[i], slot.Color, alpha);
            if (alpha < 0.5f)
                slot.Attachment = _attachments[i];
        }
    }

    private readonly record struct BonePose(float X, float Y, float Rotation, float ScaleX, float ScaleY);
}
