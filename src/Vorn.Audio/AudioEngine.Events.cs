namespace Vorn.Audio;

/// <summary>What <see cref="AudioEngine.ExecuteActionOnEvent"/> does to an event's playing instances.</summary>
public enum EventAction
{
    Stop = 0,
    Pause = 1,
    Resume = 2,
}

public sealed partial class AudioEngine
{
    private readonly List<PlayingInstance> _live = [];
    private readonly Dictionary<uint, PlayingInstance> _byPlayingId = [];
    private readonly Stack<PlayingInstance> _instancePool = new();
    private uint _lastPlayingId;
    private uint _random;

    /// <summary>
    /// Runs an event's actions on an object: plays, stops, pauses, resumes, sets states. Answers the
    /// new instance's playing id (never 0), or 0 when the event is unknown, the object is not
    /// registered, the flags are unknown or too many instances are alive. The callback receives the
    /// notifications asked for by <paramref name="flags"/>, with <paramref name="cookie"/>.
    /// </summary>
    public uint PostEvent(uint eventId, ulong objectId, AudioCallbackType flags = AudioCallbackType.None, AudioEventCallback? callback = null, object? cookie = null)
    {
        if (_terminated || !_events.TryGetValue(eventId, out var found) || !TryGetObject(objectId, out var sound))
            return 0;
        if ((flags & ~(AudioCallbackType.EndOfEvent | AudioCallbackType.Duration | AudioCallbackType.Marker)) != 0 || _live.Count >= _settings.MaxPlayingInstances)
            return 0;
        var instance = RentInstance(eventId, objectId, found.Bank, sound, callback is null ? AudioCallbackType.None : flags, callback, cookie);
        var actions = found.Event.Actions;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            var frames = MillisecondsToFrames(action.FadeMs);
            switch (action.Kind)
            {
                case EventActionKind.Play:
                {
                    var start = instance.SegmentCount;
                    Choose(action.Target!, sound, instance);
                    var plan = instance.AddPlan(new PlayPlan { SegmentStart = start, SegmentCount = instance.SegmentCount - start, TargetId = action.Target!.Id, FadeFrames = frames, Curve = action.Curve });
                    _commands.Send(new MixCommand { Kind = MixCommandKind.Play, Ref = instance, Int0 = plan });
                    break;
                }
                case EventActionKind.SetState:
                    ChangeState(action.GroupIndex, action.ValueIndex, frames, action.Curve);
                    break;
                default:
                    _commands.Send(new MixCommand { Kind = MixCommandKind.NodeAction, Ref = sound.Mix, Id = action.Target!.Id, Action = action.Kind, Int1 = frames, Curve = action.Curve });
                    break;
            }
        }
        return Launch(instance);
    }

    private PlayingInstance RentInstance(uint eventId, ulong objectId, SoundBank bank, SoundObject sound, AudioCallbackType flags, AudioEventCallback? callback, object? cookie)
    {
        var instance = _instancePool.Count > 0 ? _instancePool.Pop() : new PlayingInstance();
        instance.PlayingId = NextPlayingId();
        instance.EventId = eventId;
        instance.ObjectId = objectId;
        instance.Bank = bank;
        instance.Object = sound.Mix;
        instance.Flags = flags;
        instance.Callback = callback;
        instance.Cookie = cookie;
        return instance;
    }

    /// <summary>Tells the mixer every action of the instance was sent and keeps it live until its end is delivered.</summary>
    private uint Launch(PlayingInstance instance)
    {
        _commands.Send(new MixCommand { Kind = MixCommandKind.InstanceReady, Ref = instance });
        _live.Add(instance);
        _byPlayingId.Add(instance.PlayingId, instance);
        return instance.PlayingId;
    }

    /// <summary>Stops every sound of an object at once (ramped over one block).</summary>
    public AudioResult StopAll(ulong objectId)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (!TryGetObject(objectId, out var sound))
            return AudioResult.InvalidObject;
        Send(MixCommandKind.StopObject, sound.Mix);
        return AudioResult.Success;
    }

    /// <summary>Stops every sound of every object at once (ramped over one block); their instances end as usual.</summary>
    public AudioResult StopAll()
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        Send(MixCommandKind.StopAll);
        return AudioResult.Success;
    }

    /// <summary>Stops one playing instance with a fade; <see cref="AudioResult.UnknownId"/> when it is no longer alive.</summary>
    public AudioResult StopPlayingId(uint playingId, int transitionMs, FadeCurve curve)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (transitionMs < 0 || !FadeCurves.IsDefined(curve))
            return AudioResult.InvalidParameter;
        if (!_byPlayingId.TryGetValue(playingId, out var instance))
            return AudioResult.UnknownId;
        SendInstanceAction(instance, EventActionKind.Stop, transitionMs, curve);
        return AudioResult.Success;
    }

    /// <summary>
    /// Stops, pauses or resumes the live instances of an event on an object (only the one with
    /// <paramref name="playingId"/> unless it is 0). Success also when none is playing.
    /// </summary>
    public AudioResult ExecuteActionOnEvent(uint eventId, EventAction action, ulong objectId, int transitionMs, FadeCurve curve, uint playingId = 0)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (transitionMs < 0 || !FadeCurves.IsDefined(curve) || action is < EventAction.Stop or > EventAction.Resume)
            return AudioResult.InvalidParameter;
        if (!_events.ContainsKey(eventId))
            return AudioResult.UnknownId;
        if (!TryGetObject(objectId, out _))
            return AudioResult.InvalidObject;
        var kind = action switch
        {
            EventAction.Stop => EventActionKind.Stop,
            EventAction.Pause => EventActionKind.Pause,
            _ => EventActionKind.Resume,
        };
        foreach (var instance in _live)
        {
            if (instance.EventId == eventId && instance.ObjectId == objectId && (playingId == 0 || instance.PlayingId == playingId))
                SendInstanceAction(instance, kind, transitionMs, curve);
        }
        return AudioResult.Success;
    }

    private void SendInstanceAction(PlayingInstance instance, EventActionKind kind, int transitionMs, FadeCurve curve) =>
        _commands.Send(new MixCommand { Kind = MixCommandKind.InstanceAction, Ref = instance, Id = instance.PlayingId, Action = kind, Int1 = MillisecondsToFrames(transitionMs), Curve = curve });

    /// <summary>Picks the sounds a node plays now, into the instance's segments: random by weight, every child of a sequence, the child of the current switch or state.</summary>
    private void Choose(SoundNode node, SoundObject sound, PlayingInstance instance)
    {
        if (node is SoundDefinition leaf)
        {
            instance.AddSegment(leaf);
            return;
        }
        var container = (ContainerDefinition)node;
        switch (container.Kind)
        {
            case ContainerKind.Random:
                Choose(container.Children[PickWeighted(container.Weights)], sound, instance);
                break;
            case ContainerKind.Sequence:
                for (var i = 0; i < container.Children.Count; i++)
                    Choose(container.Children[i], sound, instance);
                break;
            default:
            {
                var value = container.GroupKind == GroupKind.Switch ? sound.Switches[container.GroupIndex] : _states[container.GroupIndex];
                var child = container.ChildByValue[value];
                if (child >= 0)
                    Choose(container.Children[child], sound, instance);
                break;
            }
        }
    }

    /// <summary>An index with probability proportional to its weight (all alike when every weight is 0).</summary>
    private int PickWeighted(IReadOnlyList<float> weights)
    {
        var total = 0f;
        for (var i = 0; i < weights.Count; i++)
            total += weights[i];
        var r = NextRandom();
        if (total <= 0f)
            return Math.Min(weights.Count - 1, (int)(r * weights.Count));
        var target = r * total;
        for (var i = 0; i < weights.Count; i++)
        {
            target -= weights[i];
            if (target < 0f)
                return i;
        }
        return weights.Count - 1;
    }

    /// <summary>xorshift32 in [0, 1): the same seed and calls give the same choices on every machine.</summary>
    private float NextRandom()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private uint NextPlayingId()
    {
        do
            _lastPlayingId++;
        while (_lastPlayingId == 0 || _byPlayingId.ContainsKey(_lastPlayingId));
        return _lastPlayingId;
    }
}
