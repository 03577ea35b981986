namespace Vorn.Skeleton;

/// <summary>A named event with the values its keys take when they give none of their own.</summary>
public sealed class EventData
{
    internal EventData(string name, int intValue, float floatValue, string stringValue)
    {
        Name = name;
        Int = intValue;
        Float = floatValue;
        String = stringValue;
    }

    public string Name { get; }

    public int Int { get; }

    public float Float { get; }

    public string String { get; }
}

/// <summary>One key of an animation's event timeline: what a listener receives when it fires.</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(EventData data, float time, int intValue, float floatValue, string stringValue)
    {
        Data = data;
        Time = time;
        Int = intValue;
        Float = floatValue;
        String = stringValue;
    }

    public EventData Data { get; }

    /// <summary>The key's time within the animation, seconds.</summary>
    public float Time { get; }

    public int Int { get; }

    public float Float { get; }

    public string String { get; }
}
