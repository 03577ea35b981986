namespace Vorn.Skeleton;

/// <summary>
/// Everything shared by every instance of one skeleton: bones, slots, the skin, events, animations
/// and mix durations. Immutable once read; read by <see cref="SkeletonReader"/>.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<(Animation From, Animation To), float> _mixes = [];

    internal SkeletonData(string name, Atlas atlas, BoneData[] bones, SlotData[] slots, Skin skin, EventData[] events)
    {
        Name = name;
        Atlas = atlas;
        Bones = bones;
        Slots = slots;
        Skin = skin;
        Events = events;
        BoneArray = bones;
        SlotArray = slots;
        SetupPose = Array.ConvertAll(bones, b => new BonePose { X = b.X, Y = b.Y, Rotation = b.Rotation, ScaleX = b.ScaleX, ScaleY = b.ScaleY });
        ParentIndices = Array.ConvertAll(bones, b => b.Parent?.Index ?? -1);
        SetupColors = Array.ConvertAll(slots, s => s.Color);
        SetupAttachments = Array.ConvertAll(slots, s => s.Attachment);
    }

    /// <summary>The asset the skeleton was read from (used in messages).</summary>
    public string Name { get; }

    public Atlas Atlas { get; }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public Skin Skin { get; }

    public IReadOnlyList<EventData> Events { get; }

    /// <summary>The animations in the order the document lists them.</summary>
    public IReadOnlyList<Animation> Animations { get; private set; } = [];

    /// <summary>Crossfade time, seconds, between two animations that have no duration of their own pair.</summary>
    public float DefaultMix { get; private set; }

    internal BoneData[] BoneArray { get; }

    internal SlotData[] SlotArray { get; }

    // The setup pose as flat arrays: an instance goes back to it with a block copy.
    internal BonePose[] SetupPose { get; }

    internal int[] ParentIndices { get; }

    internal Rgba[] SetupColors { get; }

    internal Attachment?[] SetupAttachments { get; }

    public Animation? FindAnimation(string name)
    {
        foreach (var animation in Animations)
        {
            if (animation.Name == name)
                return animation;
        }
        return null;
    }

    public BoneData? FindBone(string name) => BoneArray.FirstOrDefault(b => b.Name == name);

    public SlotData? FindSlot(string name) => SlotArray.FirstOrDefault(s => s.Name == name);

    /// <summary>The crossfade time from one animation to the next: the pair's own, else <see cref="DefaultMix"/>.</summary>
    public float GetMix(Animation from, Animation to) => _mixes.TryGetValue((from, to), out var duration) ? duration : DefaultMix;

    internal void Complete(Animation[] animations, float defaultMix, IEnumerable<(Animation From, Animation To, float Duration)> mixes)
    {
        foreach (var animation in animations)
            animation.Owner = this;
        Animations = animations;
        DefaultMix = defaultMix;
        foreach (var (from, to, duration) in mixes)
            _mixes.Add((from, to), duration);
    }
}
