namespace Vorn.Skeleton;

/// <summary>A copy of a skeleton instance's local pose, kept while a crossfade blends two poses.</summary>
internal sealed class PoseSnapshot
{
    private readonly BonePose[] _bones;
    private readonly Rgba[] _colors;
    private readonly Attachment?[] _attachments;

    public PoseSnapshot(SkeletonData data)
    {
        _bones = new BonePose[data.SetupPose.Length];
        _colors = new Rgba[data.SetupColors.Length];
        _attachments = new Attachment?[data.SetupAttachments.Length];
    }

    public void Capture(SkeletonInstance skeleton)
    {
        skeleton.Local.CopyTo(_bones, 0);
        skeleton.SlotColors.CopyTo(_colors, 0);
        skeleton.SlotAttachments.CopyTo(_attachments, 0);
    }

    public void Restore(SkeletonInstance skeleton)
    {
        _bones.CopyTo(skeleton.Local, 0);
        _colors.CopyTo(skeleton.SlotColors, 0);
        _attachments.CopyTo(skeleton.SlotAttachments, 0);
    }

    /// <summary>
    /// Sets the skeleton's pose to this snapshot's moved <paramref name="alpha"/> of the way towards the
    /// skeleton's current pose. Rotations take the shorter way round; an attachment switches halfway.
    /// </summary>
    public void BlendTowards(SkeletonInstance skeleton, float alpha)
    {
        var bones = skeleton.Local;
        for (var i = 0; i < bones.Length; i++)
        {
            ref var bone = ref bones[i];
            ref readonly var from = ref _bones[i];
            var turn = bone.Rotation - from.Rotation;
            turn -= 360 * MathF.Round(turn / 360);
            bone.X = from.X + (bone.X - from.X) * alpha;
            bone.Y = from.Y + (bone.Y - from.Y) * alpha;
            bone.Rotation = from.Rotation + turn * alpha;
            bone.ScaleX = from.ScaleX + (bone.ScaleX - from.ScaleX) * alpha;
            bone.ScaleY = from.ScaleY + (bone.ScaleY - from.ScaleY) * alpha;
        }
        var colors = skeleton.SlotColors;
        for (var i = 0; i < colors.Length; i++)
            colors[i] = Rgba.Lerp(_colors[i], colors[i], alpha);
        if (alpha < 0.5f)
            _attachments.CopyTo(skeleton.SlotAttachments, 0);
    }
}
