namespace Vorn.Audio;

public sealed partial class AudioEngine
{
    /// <summary>The owner of clips played directly: a bank of no events, so unloading a bank never stops them.</summary>
    private static readonly SoundBank ClipOwner = new("", isInit: false);

    /// <summary>
    /// Plays a decoded clip once on an object, as it is: not positional, at the highest priority, with
    /// no bank behind it (sound that arrives at run time, such as a voice message). Answers its playing
    /// id, or 0 when the clip is null, the object is not registered or too many instances are alive.
    /// The callback hears the end (<see cref="AudioCallbackType.EndOfEvent"/>, event id 0);
    /// <see cref="StopPlayingId"/> stops it.
    /// </summary>
    public uint PlayClip(AudioClip? clip, ulong objectId, AudioEventCallback? callback = null, object? cookie = null)
    {
        if (_terminated || clip is null || !TryGetObject(objectId, out var sound) || _live.Count >= _settings.MaxPlayingInstances)
            return 0;
        var instance = RentInstance(0, objectId, ClipOwner, sound, callback is null ? AudioCallbackType.None : AudioCallbackType.EndOfEvent, callback, cookie);
        instance.AddSegment(new SoundDefinition("clip") { Clip = clip, Priority = 100 });
        var plan = instance.AddPlan(new PlayPlan { SegmentStart = 0, SegmentCount = 1 });
        _commands.Send(new MixCommand { Kind = MixCommandKind.Play, Ref = instance, Int0 = plan });
        return Launch(instance);
    }
}
