namespace Vorn.Audio;

/// <summary>The main thread's view of a registered sound object: its switches and parameter values.</summary>
internal sealed class SoundObject(ulong id, MixObject mix)
{
    public ulong Id { get; } = id;

    public MixObject Mix { get; } = mix;

    /// <summary>Current value index per switch group of the initialisation bank.</summary>
    public int[] Switches = [];

    public float[] Parameters = [];

    public bool[] ParameterSet = [];

    public bool IsListener;

    /// <summary>Output volume towards listeners, where one was set; the mixer holds the same list in the same order.</summary>
    public List<(ulong Listener, float Volume)> PairVolumes { get; } = [];
}
