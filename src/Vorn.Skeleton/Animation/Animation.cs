namespace Vorn.Skeleton;

/// <summary>Keyed changes of bones and slots over time, and the events it fires.</summary>
public sealed class Animation
{
    internal Animation(string name, float duration, Timeline[] timelines, SkeletonEvent[] events)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
        Events = events;
    }

    public string Name { get; }

    /// <summary>Seconds: the time of the animation's last key.</summary>
    public float Duration { get; }

    /// <summary>The event keys in time order.</summary>
    public IReadOnlyList<SkeletonEvent> EventKeys => Events;

    internal Timeline[] Timelines { get; }

    internal SkeletonEvent[] Events { get; }

    /// <summary>The skeleton the animation was read with; its timelines index that skeleton's bones and slots.</summary>
    internal SkeletonData? Owner { get; set; }

    /// <summary>Writes every keyed property's value at <paramref name="time"/> (seconds into the animation).</summary>
    internal void Apply(SkeletonInstance skeleton, float time)
    {
        foreach (var timeline in Timelines)
            timeline.Apply(skeleton, time);
    }
}
