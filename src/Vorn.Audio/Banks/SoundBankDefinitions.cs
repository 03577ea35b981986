namespace Vorn.Audio;

/// <summary>A bank as read from its file: what it defines, and its encoded sounds.</summary>
public sealed class SoundBank
{
    internal SoundBank(string name, bool isInit)
    {
        Name = name;
        Id = AudioIds.FromName(name);
        IsInit = isInit;
    }

    public string Name { get; }

    public uint Id { get; }

    /// <summary>The initialisation bank holds the switch groups, state groups and parameters; sound banks hold the rest.</summary>
    public bool IsInit { get; }

    public IReadOnlyList<GroupDefinition> SwitchGroups { get; internal set; } = [];

    public IReadOnlyList<GroupDefinition> StateGroups { get; internal set; } = [];

    public IReadOnlyList<ParameterDefinition> Parameters { get; internal set; } = [];

    public IReadOnlyList<SoundDefinition> Sounds { get; internal set; } = [];

    public IReadOnlyList<ContainerDefinition> Containers { get; internal set; } = [];

    public IReadOnlyList<EventDefinition> Events { get; internal set; } = [];

    public IReadOnlyList<MediaEntry> Media { get; internal set; } = [];
}

/// <summary>One encoded sound inside a bank file.</summary>
public sealed class MediaEntry(AudioCodec codec, ReadOnlyMemory<byte> encoded)
{
    public AudioCodec Codec { get; } = codec;

    /// <summary>The encoded bytes; released (empty) once a load decoded them.</summary>
    public ReadOnlyMemory<byte> Encoded { get; internal set; } = encoded;

    /// <summary>Set once the bank's load decoded it.</summary>
    public AudioClip? Clip { get; internal set; }
}

/// <summary>A switch group or a state group: named values, one of which is the default.</summary>
public sealed class GroupDefinition(string name, IReadOnlyList<string> values, int defaultIndex)
{
    public string Name { get; } = name;

    public uint Id { get; } = AudioIds.FromName(name);

    public IReadOnlyList<string> Values { get; } = values;

    public IReadOnlyList<uint> ValueIds { get; } = values.Select(v => AudioIds.FromName(v)).ToArray();

    public int DefaultIndex { get; } = defaultIndex;

    /// <summary>The index of a value id, or −1.</summary>
    public int IndexOf(uint valueId)
    {
        for (var i = 0; i < ValueIds.Count; i++)
        {
            if (ValueIds[i] == valueId)
                return i;
        }
        return -1;
    }
}

/// <summary>A real-time parameter: its range, its default and how fast it may move on its own.</summary>
public sealed class ParameterDefinition(string name, float min, float max, float defaultValue, int slewMs)
{
    public string Name { get; } = name;

    public uint Id { get; } = AudioIds.FromName(name);

    public float Min { get; } = min;

    public float Max { get; } = max;

    public float Default { get; } = defaultValue;

    /// <summary>A set value without its own duration glides over this many milliseconds (0: at once).</summary>
    public int SlewMs { get; } = slewMs;
}

/// <summary>A sound or a container: what a play action names.</summary>
public abstract class SoundNode(string name)
{
    public string Name { get; } = name;

    public uint Id { get; } = AudioIds.FromName(name);
}

/// <summary>What a parameter's curve drives on a sound.</summary>
public enum MappingTarget : byte
{
    /// <summary>Volume in dB, added to the sound's own.</summary>
    Volume = 0,

    /// <summary>Pitch in cents, added to the sound's own.</summary>
    Pitch = 1,

    /// <summary>Low-pass cut-off in Hz; the lowest of the sound's own and every mapping wins.</summary>
    LowPass = 2,
}

public sealed class ParameterMapping(uint parameterId, MappingTarget target, PiecewiseCurve curve)
{
    public uint ParameterId { get; } = parameterId;

    public MappingTarget Target { get; } = target;

    public PiecewiseCurve Curve { get; } = curve;

    /// <summary>Index of the parameter in the initialisation bank, set when the bank is bound.</summary>
    internal int ParameterIndex { get; set; } = -1;
}

/// <summary>Volume offsets of a sound by the current value of one state group.</summary>
public sealed class StateVolumes(uint groupId, IReadOnlyList<(uint StateId, float VolumeDb)> values)
{
    public uint GroupId { get; } = groupId;

    public IReadOnlyList<(uint StateId, float VolumeDb)> Values { get; } = values;

    internal int GroupIndex { get; set; } = -1;

    /// <summary>Linear gain per state index of the group, set when the bank is bound.</summary>
    internal float[] GainByState { get; set; } = [];
}

public sealed record SoundMarker(string Name, float TimeMs);

/// <summary>A leaf: one encoded sound with its properties.</summary>
public sealed class SoundDefinition(string name) : SoundNode(name)
{
    public int MediaIndex { get; init; }

    public float VolumeDb { get; init; }

    public float PitchCents { get; init; }

    /// <summary>Low-pass cut-off in Hz; at or above <see cref="Mixer.OpenLowPassHz"/> the filter is open.</summary>
    public float LowPassHz { get; init; } = Mixer.OpenLowPassHz;

    public bool Loop { get; init; }

    /// <summary>A positional sound is attenuated by distance and panned from each listener; others play as they are.</summary>
    public bool Positional { get; init; }

    /// <summary>0..100; the voice limit steals the lowest first.</summary>
    public int Priority { get; init; } = 50;

    /// <summary>Distance to volume (dB); null: no attenuation.</summary>
    public PiecewiseCurve? Attenuation { get; init; }

    public IReadOnlyList<ParameterMapping> Mappings { get; init; } = [];

    public StateVolumes? StateVolumes { get; init; }

    public IReadOnlyList<SoundMarker> Markers { get; init; } = [];

    /// <summary>The decoded sound, set when the bank's load decoded its media.</summary>
    internal AudioClip? Clip { get; set; }

    /// <summary>Marker positions in the clip's frames, set with <see cref="Clip"/>.</summary>
    internal int[] MarkerFrames { get; set; } = [];
}

public enum ContainerKind : byte
{
    /// <summary>Plays one child picked at random by weight.</summary>
    Random = 0,

    /// <summary>Plays every child, one after another, in order.</summary>
    Sequence = 1,

    /// <summary>Plays the child of the current switch (per object) or state (global) of its group.</summary>
    Switch = 2,
}

public enum GroupKind : byte
{
    Switch = 0,
    State = 1,
}

public sealed class ContainerDefinition(string name, ContainerKind kind) : SoundNode(name)
{
    public ContainerKind Kind { get; } = kind;

    public IReadOnlyList<SoundNode> Children { get; internal set; } = [];

    /// <summary>Random containers: one weight per child.</summary>
    public IReadOnlyList<float> Weights { get; internal set; } = [];

    /// <summary>Switch containers: whether <see cref="GroupId"/> names a switch group or a state group.</summary>
    public GroupKind GroupKind { get; init; }

    public uint GroupId { get; init; }

    /// <summary>Switch containers: value id to child index.</summary>
    public IReadOnlyList<(uint ValueId, int ChildIndex)> Cases { get; init; } = [];

    /// <summary>Switch containers: the child for a value without a case, or −1 to play nothing.</summary>
    public int DefaultChild { get; init; } = -1;

    internal int GroupIndex { get; set; } = -1;

    /// <summary>Child index per value index of the group (−1: nothing), set when the bank is bound.</summary>
    internal int[] ChildByValue { get; set; } = [];
}

public enum EventActionKind : byte
{
    Play = 0,
    Stop = 1,
    Pause = 2,
    Resume = 3,
    SetState = 4,
}

public sealed class EventActionDefinition
{
    public EventActionKind Kind { get; init; }

    /// <summary>Play, stop, pause and resume: the sound or container.</summary>
    public SoundNode? Target { get; internal set; }

    /// <summary>The target's id as the file holds it (resolved to <see cref="Target"/> within the bank).</summary>
    public uint TargetId { get; init; }

    /// <summary>Set state: the state group and the state.</summary>
    public uint GroupId { get; init; }

    public uint ValueId { get; init; }

    public int FadeMs { get; init; }

    public FadeCurve Curve { get; init; }

    internal int GroupIndex { get; set; } = -1;

    internal int ValueIndex { get; set; } = -1;
}

public sealed class EventDefinition(string name, IReadOnlyList<EventActionDefinition> actions)
{
    public string Name { get; } = name;

    public uint Id { get; } = AudioIds.FromName(name);

    public IReadOnlyList<EventActionDefinition> Actions { get; } = actions;
}
