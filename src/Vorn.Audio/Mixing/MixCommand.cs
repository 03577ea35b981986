using System.Numerics;

namespace Vorn.Audio;

internal enum MixCommandKind : byte
{
    /// <summary>Start the voices of one play action of an instance (Ref = instance, Int0 = plan index).</summary>
    Play,

    /// <summary>Every action of the instance was sent: it may end now (Ref = instance).</summary>
    InstanceReady,

    /// <summary>Stop, pause or resume the voices of one instance (Ref = instance, Id = its playing id).</summary>
    InstanceAction,

    /// <summary>Stop, pause or resume the voices of an object that play a node (Ref = object, Id = node id).</summary>
    NodeAction,

    /// <summary>Stop every voice of an object (Ref = object).</summary>
    StopObject,

    /// <summary>Stop every voice of a bank's events (Ref = bank).</summary>
    StopBank,

    /// <summary>Stop every voice.</summary>
    StopAll,

    /// <summary>Ref = object, V0 = position, V1 = front, V2 = top (both unit length and orthogonal).</summary>
    SetPosition,

    /// <summary>Ref = object or null (global), Int0 = parameter index, F0 = value, Int1 = glide frames, Curve.</summary>
    SetParameter,

    /// <summary>Int0 = state group index, Int1 = state index, F0 = transition frames, Curve.</summary>
    SetState,

    /// <summary>Ref = the new listener array.</summary>
    SetListeners,

    /// <summary>Ref = object, Ref2 = its new output volume per listener.</summary>
    SetPairVolumes,

    /// <summary>Ref = object, Int0 = index in its output volume list, F0 = the volume.</summary>
    SetPairVolume,

    /// <summary>Ref = the new <see cref="MixConfiguration"/>, after the initialisation bank changed.</summary>
    Configure,

    /// <summary>Ref = object, Ref2 = its parameter tracks sized for the new configuration.</summary>
    SetObjectTracks,
}

/// <summary>One change the main thread asks of the mixer. A struct in a reused array: sending allocates nothing.</summary>
internal struct MixCommand
{
    public MixCommandKind Kind;
    public EventActionKind Action;
    public FadeCurve Curve;
    public int Int0;
    public int Int1;
    public uint Id;
    public float F0;
    public object? Ref;
    public object? Ref2;
    public Vector3 V0;
    public Vector3 V1;
    public Vector3 V2;
}

/// <summary>
/// The main thread appends under a short lock; the mixer swaps the whole batch out under the same lock
/// once per block. Only the main thread ever grows an array, so the render path never allocates.
/// </summary>
internal sealed class CommandQueue
{
    private readonly Lock _lock = new();
    private MixCommand[] _pending = new MixCommand[256];
    private int _pendingCount;
    private MixCommand[] _taken = new MixCommand[256];

    public void Send(in MixCommand command)
    {
        lock (_lock)
        {
            if (_pendingCount == _pending.Length)
                Array.Resize(ref _pending, _pending.Length * 2);
            _pending[_pendingCount++] = command;
        }
    }

    /// <summary>Mixer side: the commands sent since the last call, oldest first; valid until the next call.</summary>
    public ReadOnlySpan<MixCommand> Take()
    {
        lock (_lock)
        {
            (_pending, _taken) = (_taken, _pending);
            var count = _pendingCount;
            _pendingCount = 0;
            return _taken.AsSpan(0, count);
        }
    }

    /// <summary>Mixer side: drops the references of the batch taken, so unloaded banks can be collected.</summary>
    public void Release(int count) => Array.Clear(_taken, 0, count);
}
