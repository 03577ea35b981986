namespace Vorn.Audio;

/// <summary>Which notifications a posted event asks for; also the type of one notification.</summary>
[Flags]
public enum AudioCallbackType : uint
{
    None = 0,

    /// <summary>Every sound the event started has ended (or it started none).</summary>
    EndOfEvent = 1,

    /// <summary>A sound of the event starts: its length.</summary>
    Duration = 2,

    /// <summary>A sound of the event passes one of its markers.</summary>
    Marker = 4,
}

/// <summary>What a notification is about. Passed by reference: nothing is allocated per notification.</summary>
public readonly struct AudioCallbackInfo
{
    internal AudioCallbackInfo(uint eventId, uint playingId, ulong objectId, float durationMs, string markerName, float markerTimeMs)
    {
        EventId = eventId;
        PlayingId = playingId;
        ObjectId = objectId;
        DurationMs = durationMs;
        MarkerName = markerName;
        MarkerTimeMs = markerTimeMs;
    }

    public uint EventId { get; }

    public uint PlayingId { get; }

    public ulong ObjectId { get; }

    /// <summary>Duration: one pass of the sound at its nominal pitch, in milliseconds.</summary>
    public float DurationMs { get; }

    /// <summary>Marker: its name ("" otherwise).</summary>
    public string MarkerName { get; }

    /// <summary>Marker: its position in the sound, in milliseconds.</summary>
    public float MarkerTimeMs { get; }
}

/// <summary>Receives a posted event's notifications on the thread that calls <see cref="AudioEngine.DeliverCallbacks"/>.</summary>
public delegate void AudioEventCallback(object? cookie, AudioCallbackType type, in AudioCallbackInfo info);

public enum AudioLogLevel
{
    Info,
    Warning,
    Error,
}
