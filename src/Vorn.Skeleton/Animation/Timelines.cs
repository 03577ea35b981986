namespace Vorn.Skeleton;

/// <summary>
/// Every timeline of one kind in one animation, packed into one array: keys of one or more numbers
/// per timeline, eased between keys by each key's curve. Before a timeline's first key its first
/// key's values hold, after its last key the last key's.
/// </summary>
internal abstract class KeyedTimelines
{
    // Per key: its time, 1 / (next key's time - its time), then its values. After each timeline's
    // last key comes a sentinel with an infinite time and the last key's values, so that the search
    // stops there by itself and a time past the end holds the last values.
    private readonly int _stride;
    private readonly float[] _keys;
    private readonly Curve?[] _curves;
    private readonly Range[] _ranges;

    protected KeyedTimelines(int channels, Builder keys)
    {
        _stride = 2 + channels;
        _keys = [.. keys.Keys];
        _curves = [.. keys.Curves];
        _ranges = [.. keys.Ranges];
    }

    public int Count => _ranges.Length;

    /// <summary>Writes each timeline's value at <paramref name="time"/>; <paramref name="hints"/> has one search start per timeline.</summary>
    public abstract void Apply(SkeletonInstance skeleton, float time, Span<int> hints);

    /// <summary>
    /// Finds the keys around <paramref name="time"/> in one timeline and how far the value has gone
    /// from the first towards the second; <see cref="Value"/> then reads a channel. Before the first
    /// key the first key's values hold. <paramref name="hint"/> is the key found last time for this
    /// entry: while time runs forward the search starts there, so a frame seldom looks at more than
    /// two keys.
    /// </summary>
    protected int Locate(int timeline, float time, ref int hint, out int target, out float amount)
    {
        var keys = _keys;
        var stride = _stride;
        (target, var first) = _ranges[timeline];
        var key = first + hint;
        if (time < keys[key * stride])
            key = first;
        while (time >= keys[(key + 1) * stride])
            key++;
        hint = key - first;
        var at = key * stride;
        var fraction = MathF.Max(0, (time - keys[at]) * keys[at + 1]);
        amount = _curves[key] is { } curve ? curve.Ease(fraction) : fraction;
        return at;
    }

    /// <summary>One channel of the value at a key found by <see cref="Locate"/>.</summary>
    protected float Value(int at, float amount, int channel)
    {
        var start = _keys[at + 2 + channel];
        return start + (_keys[at + _stride + 2 + channel] - start) * amount;
    }

    internal readonly record struct Range(int Target, int First);

    /// <summary>Collects the timelines of one kind while an animation is read.</summary>
    internal sealed class Builder
    {
        public List<float> Keys { get; } = [];

        /// <summary>Per key; null for a linear key.</summary>
        public List<Curve?> Curves { get; } = [];

        public List<Range> Ranges { get; } = [];

        public void Add(int target, float[] times, float[] values, Curve?[] curves)
        {
            var channels = values.Length / times.Length;
            Ranges.Add(new Range(target, Curves.Count));
            for (var key = 0; key <= times.Length; key++)
            {
                var sentinel = key == times.Length;
                Keys.Add(sentinel ? float.PositiveInfinity : times[key]);
                Keys.Add(key + 1 < times.Length ? 1 / (times[key + 1] - times[key]) : 0);
                Keys.AddRange(values.AsSpan((sentinel ? key - 1 : key) * channels, channels));
                Curves.Add(sentinel ? null : curves[key]);
            }
        }
    }
}

internal enum BoneProperty
{
    /// <summary>Degrees added to the setup rotation. Values are eased as numbers, so a key may turn a bone more than half a turn.</summary>
    Rotate,

    /// <summary>x and y added to the setup position.</summary>
    Translate,

    /// <summary>x and y multiplying the setup scale.</summary>
    Scale,
}

/// <summary>Keys of one bone property; every timeline of the set keys the same property of its bone.</summary>
internal sealed class BoneTimelines(BoneProperty property, KeyedTimelines.Builder keys)
    : KeyedTimelines(property == BoneProperty.Rotate ? 1 : 2, keys)
{
    public override void Apply(SkeletonInstance skeleton, float time, Span<int> hints)
    {
        var local = skeleton.Local;
        var setup = skeleton.Data.SetupPose;
        for (var i = 0; i < hints.Length; i++)
        {
            var at = Locate(i, time, ref hints[i], out var bone, out var amount);
            ref var pose = ref local[bone];
            ref readonly var start = ref setup[bone];
            switch (property)
            {
                case BoneProperty.Rotate:
                    pose.Rotation = start.Rotation + Value(at, amount, 0);
                    break;
                case BoneProperty.Translate:
                    pose.X = start.X + Value(at, amount, 0);
                    pose.Y = start.Y + Value(at, amount, 1);
                    break;
                default:
                    pose.ScaleX = start.ScaleX * Value(at, amount, 0);
                    pose.ScaleY = start.ScaleY * Value(at, amount, 1);
                    break;
            }
        }
    }
}

/// <summary>Slot colours, replacing the setup colour.</summary>
internal sealed class ColorTimelines(KeyedTimelines.Builder keys) : KeyedTimelines(4, keys)
{
    public override void Apply(SkeletonInstance skeleton, float time, Span<int> hints)
    {
        var colors = skeleton.SlotColors;
        for (var i = 0; i < hints.Length; i++)
        {
            var at = Locate(i, time, ref hints[i], out var slot, out var amount);
            colors[slot] = new Rgba(Value(at, amount, 0), Value(at, amount, 1), Value(at, amount, 2), Value(at, amount, 3));
        }
    }
}

/// <summary>The attachment a slot shows (null: none), switched at each key.</summary>
internal sealed class AttachmentTimeline(int slotIndex, float[] times, Attachment?[] attachments)
{
    public void Apply(SkeletonInstance skeleton, float time, ref int hint)
    {
        var key = time < times[hint] ? 0 : hint;
        while (key + 1 < times.Length && times[key + 1] <= time)
            key++;
        hint = key;
        skeleton.SlotAttachments[slotIndex] = attachments[key];
    }
}
