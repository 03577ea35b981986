using Vorn.Audio;
using Vorn.Engine;

// What a posted event's script callback receives, under the names scripts know.
#pragma warning disable CA1050

/// <summary>Which notifications a posted event asks for; also the kind of one notification. The sound engine's values.</summary>
[Flags]
public enum SoundCallbackType : uint
{
    None = 0,

    /// <summary>Every sound the event started has ended (or it started none).</summary>
    EndOfEvent = AudioCallbackType.EndOfEvent,

    /// <summary>A sound of the event starts: its length (<see cref="SoundDurationInfo"/>).</summary>
    Duration = AudioCallbackType.Duration,

    /// <summary>A sound of the event passes one of its markers (<see cref="SoundMarkerInfo"/>).</summary>
    Marker = AudioCallbackType.Marker,
}

/// <summary>What a notification is about: the event, its playing instance and the scene object it was posted on.</summary>
public class SoundEventInfo
{
    internal SoundEventInfo(in AudioCallbackInfo info, GameObject? gameObject)
    {
        EventId = info.EventId;
        PlayingId = info.PlayingId;
        GameObject = gameObject;
    }

    public uint EventId { get; }

    public uint PlayingId { get; }

    /// <summary>The object the event was posted on (it may have been destroyed since).</summary>
    public GameObject? GameObject { get; }

    internal static SoundEventInfo From(AudioCallbackType type, in AudioCallbackInfo info, GameObject? gameObject) => type switch
    {
        AudioCallbackType.Duration => new SoundDurationInfo(info, gameObject),
        AudioCallbackType.Marker => new SoundMarkerInfo(info, gameObject),
        _ => new SoundEventInfo(info, gameObject),
    };
}

/// <summary>A sound of the event starts.</summary>
public sealed class SoundDurationInfo : SoundEventInfo
{
    internal SoundDurationInfo(in AudioCallbackInfo info, GameObject? gameObject)
        : base(info, gameObject) => DurationMs = info.DurationMs;

    /// <summary>One pass of the sound at its own pitch, in milliseconds.</summary>
    public float DurationMs { get; }
}

/// <summary>A sound of the event passes a marker.</summary>
public sealed class SoundMarkerInfo : SoundEventInfo
{
    internal SoundMarkerInfo(in AudioCallbackInfo info, GameObject? gameObject)
        : base(info, gameObject)
    {
        MarkerName = info.MarkerName;
        MarkerTimeMs = info.MarkerTimeMs;
    }

    public string MarkerName { get; }

    /// <summary>Where the marker lies in its sound, in milliseconds.</summary>
    public float MarkerTimeMs { get; }
}
#pragma warning restore CA1050
