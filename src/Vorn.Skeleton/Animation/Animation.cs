namespace Vorn.Skeleton;

/// <summary>Keyed changes of bones and slots over time, and the events it fires.</summary>
public sealed class Animation
{
    // Timelines kept apart by kind, each kind packed in shared arrays: applying them makes no virtual
    // call per timeline and walks memory in order.
    private readonly KeyedTimelines[] _keyed;
    private readonly AttachmentTimeline[] _attachments;

    internal Animation(string name, float duration, Timelines timelines, SkeletonEvent[] events)
    {
        Name = name;
        Duration = duration;
        _keyed =
        [
            new BoneTimelines(BoneProperty.Rotate, timelines.Rotates),
            new BoneTimelines(BoneProperty.Translate, timelines.Translates),
            new BoneTimelines(BoneProperty.Scale, timelines.Scales),
            new ColorTimelines(timelines.Colors),
        ];
        _attachments = [.. timelines.Attachments];
        TimelineCount = _keyed.Sum(k => k.Count) + _attachments.Length;
        Events = events;
    }

    public string Name { get; }

    /// <summary>Seconds: the time of the animation's last key.</summary>
    public float Duration { get; }

    /// <summary>The event keys in time order.</summary>
    public IReadOnlyList<SkeletonEvent> EventKeys => Events;

    internal int TimelineCount { get; }

    internal SkeletonEvent[] Events { get; }

    /// <summary>The skeleton the animation was read with; its timelines index that skeleton's bones and slots.</summary>
    internal SkeletonData? Owner { get; set; }

    /// <summary>
    /// Writes every keyed property's value at <paramref name="time"/> (seconds into the animation).
    /// <paramref name="hints"/> holds one search start per timeline, kept by the track entry.
    /// </summary>
    internal void Apply(SkeletonInstance skeleton, float time, int[] hints)
    {
        var next = 0;
        foreach (var keyed in _keyed)
        {
            if (keyed.Count == 0)
                continue;
            keyed.Apply(skeleton, time, hints.AsSpan(next, keyed.Count));
            next += keyed.Count;
        }
        foreach (var timeline in _attachments)
            timeline.Apply(skeleton, time, ref hints[next++]);
    }

    /// <summary>The timelines of one animation while it is read.</summary>
    internal sealed class Timelines
    {
        public KeyedTimelines.Builder Rotates { get; } = new();

        public KeyedTimelines.Builder Translates { get; } = new();

        public KeyedTimelines.Builder Scales { get; } = new();

        public KeyedTimelines.Builder Colors { get; } = new();

        public List<AttachmentTimeline> Attachments { get; } = [];
    }
}
