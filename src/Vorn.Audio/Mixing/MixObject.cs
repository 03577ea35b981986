using System.Numerics;

namespace Vorn.Audio;

/// <summary>
/// What the initialisation bank sets up in the mixer: parameter defaults and the global parameter
/// and state arrays. Allocated by the main thread; once handed over, only the mixer writes them.
/// </summary>
internal sealed class MixConfiguration
{
    public static readonly MixConfiguration Empty = new([], []);

    public MixConfiguration(float[] parameterDefaults, int[] initialStates)
    {
        ParameterDefaults = parameterDefaults;
        GlobalTracks = new ParameterTrack[parameterDefaults.Length];
        States = (int[])initialStates.Clone();
        StateVersions = new int[initialStates.Length];
        StateStarts = new long[initialStates.Length];
        StateLengths = new int[initialStates.Length];
        StateCurves = new FadeCurve[initialStates.Length];
    }

    public float[] ParameterDefaults { get; }

    public ParameterTrack[] GlobalTracks { get; }

    public int[] States { get; }

    public int[] StateVersions { get; }

    public long[] StateStarts { get; }

    public int[] StateLengths { get; }

    public FadeCurve[] StateCurves { get; }
}

/// <summary>A parameter's value in time: gliding from one value to another over some frames.</summary>
internal struct ParameterTrack
{
    public bool IsSet;
    public float From;
    public float To;
    public long Start;
    public int Length;
    public FadeCurve Curve;

    public readonly float ValueAt(long frame)
    {
        if (Length <= 0 || frame >= Start + Length)
            return To;
        var t = (float)(frame - Start) / Length;
        return From + ((To - From) * FadeCurves.Evaluate(Curve, t));
    }

    public void Glide(float value, long now, int frames, FadeCurve curve, float current)
    {
        From = current;
        To = value;
        Start = now;
        Length = frames;
        Curve = curve;
        IsSet = true;
    }
}

/// <summary>The mixer's view of one sound object. Written by the mixer only (through commands).</summary>
internal sealed class MixObject(ulong id, int parameterCount)
{
    public static readonly Vector3 DefaultFront = Vector3.UnitZ;
    public static readonly Vector3 DefaultTop = Vector3.UnitY;

    public ulong Id { get; } = id;

    public Vector3 Position;

    /// <summary>top × front: +x for the default orientation (x right, y up, z forward).</summary>
    public Vector3 Right = Vector3.Cross(DefaultTop, DefaultFront);

    public ParameterTrack[] Tracks = new ParameterTrack[parameterCount];

    /// <summary>Output volume towards a listener, where one was set (1 elsewhere).</summary>
    public (MixObject Listener, float Volume)[] PairVolumes = [];

    public float PairVolumeTo(MixObject listener)
    {
        foreach (var (other, volume) in PairVolumes)
        {
            if (ReferenceEquals(other, listener))
                return volume;
        }
        return 1f;
    }
}
