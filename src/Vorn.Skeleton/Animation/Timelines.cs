namespace Vorn.Skeleton;

/// <summary>Keys for one property of one bone or slot; applying it writes the property's value at a time.</summary>
internal abstract class Timeline
{
    public abstract void Apply(SkeletonInstance skeleton, float time);
}

/// <summary>
/// Keys of one or more numbers, eased between keys by each key's curve. Before the first key the
/// first key's values hold, after the last key the last key's.
/// </summary>
internal abstract class CurveTimeline : Timeline
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly Curve[] _curves;
    private readonly int _channels;

    protected CurveTimeline(float[] times, float[] values, Curve[] curves)
    {
        _times = times;
        _values = values;
        _curves = curves;
        _channels = values.Length / times.Length;
    }

    /// <summary>Finds the two keys around <paramref name="time"/> and how far the value has gone from the first to the second.</summary>
    protected void Locate(float time, out int from, out int to, out float amount)
    {
        var times = _times;
        var last = times.Length - 1;
        if (time >= times[last])
        {
            from = to = last;
            amount = 0;
            return;
        }
        if (time <= times[0])
        {
            from = to = 0;
            amount = 0;
            return;
        }
        int low = 0, high = last;
        while (high - low > 1)
        {
            var middle = (low + high) >> 1;
            if (times[middle] <= time)
                low = middle;
            else
                high = middle;
        }
        from = low;
        to = high;
        amount = _curves[low].Ease((time - times[low]) / (times[high] - times[low]));
    }

    protected float Value(int from, int to, float amount, int channel)
    {
        var start = _values[from * _channels + channel];
        return start + (_values[to * _channels + channel] - start) * amount;
    }
}

/// <summary>Bone rotation, degrees added to the setup rotation. Values are eased as numbers, so a key may turn the bone more than half a turn.</summary>
internal sealed class RotateTimeline(int boneIndex, float[] times, float[] angles, Curve[] curves) : CurveTimeline(times, angles, curves)
{
    public override void Apply(SkeletonInstance skeleton, float time)
    {
        var bone = skeleton.BoneArray[boneIndex];
        Locate(time, out var from, out var to, out var amount);
        bone.Rotation = bone.Data.Rotation + Value(from, to, amount, 0);
    }
}

/// <summary>Bone translation, added to the setup position.</summary>
internal sealed class TranslateTimeline(int boneIndex, float[] times, float[] xy, Curve[] curves) : CurveTimeline(times, xy, curves)
{
    public override void Apply(SkeletonInstance skeleton, float time)
    {
        var bone = skeleton.BoneArray[boneIndex];
        Locate(time, out var from, out var to, out var amount);
        bone.X = bone.Data.X + Value(from, to, amount, 0);
        bone.Y = bone.Data.Y + Value(from, to, amount, 1);
    }
}

/// <summary>Bone scale, multiplying the setup scale.</summary>
internal sealed class ScaleTimeline(int boneIndex, float[] times, float[] xy, Curve[] curves) : CurveTimeline(times, xy, curves)
{
    public override void Apply(SkeletonInstance skeleton, float time)
    {
        var bone = skeleton.BoneArray[boneIndex];
        Locate(time, out var from, out var to, out var amount);
        bone.ScaleX = bone.Data.ScaleX * Value(from, to, amount, 0);
        bone.ScaleY = bone.Data.ScaleY * Value(from, to, amount, 1);
    }
}

/// <summary>Slot colour, replacing the setup colour.</summary>
internal sealed class ColorTimeline(int slotIndex, float[] times, float[] rgba, Curve[] curves) : CurveTimeline(times, rgba, curves)
{
    public override void Apply(SkeletonInstance skeleton, float time)
    {
        Locate(time, out var from, out var to, out var amount);
        skeleton.SlotArray[slotIndex].Color = new Rgba(
            Value(from, to, amount, 0), Value(from, to, amount, 1), Value(from, to, amount, 2), Value(from, to, amount, 3));
    }
}

/// <summary>The attachment a slot shows (null: none), switched at each key.</summary>
internal sealed class AttachmentTimeline(int slotIndex, float[] times, Attachment?[] attachments) : Timeline
{
    public override void Apply(SkeletonInstance skeleton, float time)
    {
        var key = 0;
        while (key + 1 < times.Length && times[key + 1] <= time)
            key++;
        skeleton.SlotArray[slotIndex].Attachment = attachments[key];
    }
}
