/*
 * Keeps the registry of sound objects on the calling side and passes each change to the mixer as a
 * command. Methods check in turn that the engine is running, that the ids are known and that the
 * values are usable, so a refused call changes nothing and sends nothing. Listener flags and pair
 * volumes live in the registry; positions are only forwarded. The listener set and an emitter's
 * pair list are rebuilt from the registry when their membership changes, so the registry must be
 * updated before they are sent.
 */
using System.Numerics;

namespace Vorn.Audio;

public sealed partial class AudioEngine
{
    private readonly Dictionary<ulong, SoundObject> _objects = [];

    /// <summary>Makes an id a sound object (an emitter, and a listener once added). Registering twice is harmless.</summary>
    public AudioResult RegisterObject(ulong objectId)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        // GlobalObject is how SetParameter recognises a global value, so it can't also name an
        // object.
        if (objectId is 0 or GlobalObject)
            return AudioResult.InvalidObject;
        // A repeated registration keeps the object's switches, parameters, listener flag and pair
        // volumes as they are.
        if (_objects.ContainsKey(objectId))
            return AudioResult.Success;
        var sound = new SoundObject(objectId, new MixObject(objectId, 0));
        _objects.Add(objectId, sound);
        SizeForInit(sound);
        return AudioResult.Success;
    }

    /// <summary>Stops the object's sounds and forgets it (and any output volumes towards it).</summary>
    public AudioResult UnregisterObject(ulong objectId)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        // Removal comes first because SendListeners reads the registry and must no longer find
        // this object.
        if (!_objects.Remove(objectId, out var sound))
            return AudioResult.InvalidObject;
        Send(MixCommandKind.StopObject, sound.Mix);
        if (sound.IsListener)
            SendListeners();
        foreach (var other in _objects.Values)
        {
            // Pairs naming the removed object must go before the resend: SendPairVolumes looks up
            // each listener and would throw on a missing one.
            if (other.PairVolumes.RemoveAll(p => p.Listener == objectId) > 0)
                SendPairVolumes(other);
        }
        return AudioResult.Success;
    }

    /// <summary>Makes a registered object a listener: every emitter is heard through every listener.</summary>
    public AudioResult AddListener(ulong objectId) => SetListener(objectId, true);

    public AudioResult RemoveListener(ulong objectId) => SetListener(objectId, false);

    /// <summary>
    /// Places an object: its position and orientation (front and top; both non-zero and not parallel;
    /// they are normalised and top is made perpendicular to front).
    /// </summary>
    public AudioResult SetPosition(ulong objectId, Vector3 position, Vector3 front, Vector3 top)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (!_objects.TryGetValue(objectId, out var sound))
            return AudioResult.InvalidObject;
        if (!IsFinite(position) || !IsFinite(front) || !IsFinite(top))
            return AudioResult.InvalidParameter;
        var frontLength = front.Length();
        // Written as a negation so NaN fails too. Finite components can still overflow: 1e30
        // squared gives an infinite length.
        if (!(frontLength > 1e-6f) || !float.IsFinite(frontLength))
            return AudioResult.InvalidParameter;
        var unitFront = front / frontLength;
        // Subtracts the part of top that lies along front: front (0,0,2) and top (0,1,1) leave
        // (0,1,0).
        var perpendicular = top - (Vector3.Dot(top, unitFront) * unitFront);
        var topLength = perpendicular.Length();
        // The limit grows with top's length, as does the rounding error of the subtraction: a top
        // of length 1000 must leave more than 0.001.
        if (!(topLength > 1e-6f * Math.Max(1f, top.Length())) || !float.IsFinite(topLength))
            return AudioResult.InvalidParameter;
        _commands.Send(new MixCommand { Kind = MixCommandKind.SetPosition, Ref = sound.Mix, V0 = position, V1 = unitFront, V2 = perpendicular / topLength });
        return AudioResult.Success;
    }

    /// <summary>Scales what an emitter sends towards one listener (linear gain, 0 or more; 1 unless set).</summary>
    public AudioResult SetOutputBusVolume(ulong emitterId, ulong listenerId, float volume)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (!_objects.TryGetValue(emitterId, out var emitter) || !_objects.ContainsKey(listenerId))
            return AudioResult.InvalidObject;
        if (!float.IsFinite(volume) || volume < 0f)
            return AudioResult.InvalidParameter;
        // The position in this list is the index the mixer is given, so a new pair sends the whole
        // list in order, while a known pair sends just its index and volume.
        var index = emitter.PairVolumes.Count - 1;
        while (index >= 0 && emitter.PairVolumes[index].Listener != listenerId)
            index--;
        if (index < 0)
        {
            emitter.PairVolumes.Add((listenerId, volume));
            SendPairVolumes(emitter);
        }
        else
        {
            emitter.PairVolumes[index] = (listenerId, volume);
            _commands.Send(new MixCommand { Kind = MixCommandKind.SetPairVolume, Ref = emitter.Mix, Int0 = index, F0 = volume });
        }
        return AudioResult.Success;
    }

    private AudioResult SetListener(ulong objectId, bool listens)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (!_objects.TryGetValue(objectId, out var sound))
            return AudioResult.InvalidObject;
        if (sound.IsListener != listens)
        {
            sound.IsListener = listens;
            SendListeners();
        }
        return AudioResult.Success;
    }

    /// <summary>
    /// ToArray runs the query now, so later registry changes don't reach the array already sent.
    /// </summary>
    private void SendListeners() =>
        Send(MixCommandKind.SetListeners, _objects.Values.Where(o => o.IsListener).Select(o => o.Mix).ToArray());

    private void SendPairVolumes(SoundObject emitter)
    {
        var pairs = emitter.PairVolumes.Select(p => (_objects[p.Listener].Mix, p.Volume)).ToArray();
        _commands.Send(new MixCommand { Kind = MixCommandKind.SetPairVolumes, Ref = emitter.Mix, Ref2 = pairs });
    }

    /// <summary>Gives an object the switches and parameter slots of the current initialisation bank.</summary>
    private void SizeForInit(SoundObject sound)
    {
        // Choose and SetSwitch index this array by switch group, so it needs one entry per group.
        sound.Switches = _init.SwitchGroups.Select(g => g.DefaultIndex).ToArray();
        sound.Parameters = new float[_init.Parameters.Count];
        // All false at first, so GetParameter falls back to the global value or default until
        // SetParameter marks a slot.
        sound.ParameterSet = new bool[_init.Parameters.Count];
        _commands.Send(new MixCommand { Kind = MixCommandKind.SetObjectTracks, Ref = sound.Mix, Ref2 = new ParameterTrack[_init.Parameters.Count] });
    }

    /// <summary>
    /// On false, sound is null despite its type, so callers must test the result first.
    /// </summary>
    private bool TryGetObject(ulong objectId, out SoundObject sound) => _objects.TryGetValue(objectId, out sound!);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
