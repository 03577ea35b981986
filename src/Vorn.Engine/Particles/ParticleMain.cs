using System.Globalization;

namespace Vorn.Engine;

/// <summary>How a particle system's transform scales its particles.</summary>
public enum ParticleScalingMode
{
    /// <summary>The whole world scale (parents' and its own) scales the emitter, the particles' paths and their sizes.</summary>
    Hierarchy = 0,

    /// <summary>Only the system's own local scale does; its parents' is ignored.</summary>
    Local = 1,

    /// <summary>Only the emitter shape follows the world scale; paths and sizes are not scaled.</summary>
    Shape = 2,
}

/// <summary>
/// A particle system's main settings: its cycle, what each particle starts with, and how the system
/// runs. Setting a value out of its range throws <see cref="ArgumentException"/> saying which.
/// </summary>
public sealed class ParticleMain
{
    /// <summary>The shortest cycle: shorter ones would make a looping system spin through cycles.</summary>
    public const float MinDuration = 0.05f;

    /// <summary>The longest time of any setting: 24 hours.</summary>
    public const float MaxSeconds = 86_400f;

    /// <summary>The most particles a system may keep alive.</summary>
    public const int MaxParticleLimit = 100_000;

    /// <summary>The fastest a system may run, times normal.</summary>
    public const float MaxSimulationSpeed = 100f;

    private float _duration = 5;
    private ParticleRange _startDelay = 0;
    private ParticleRange _startLifetime = 5;
    private ParticleRange _startSpeed = 5;
    private ParticleRange _startSize = 1;
    private ParticleColorRange _startColor = Color.White;
    private int _maxParticles = 1000;
    private float _simulationSpeed = 1;
    private float _gravityModifier;
    private ParticleScalingMode _scalingMode = ParticleScalingMode.Local;

    /// <summary>Seconds of one cycle of emission (5); bursts are timed within it.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = Checked(value, "duration", MinDuration, MaxSeconds);
    }

    /// <summary>Whether a cycle starts again when one ends (true); otherwise emission ends with the first.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds from <see cref="ParticleSystem.Play"/> to the first emission, picked at each start (0).</summary>
    public ParticleRange StartDelay
    {
        get => _startDelay;
        set => _startDelay = Checked(value, "startDelay", 0, MaxSeconds);
    }

    /// <summary>
    /// The scale of the start delay: its greatest value in seconds. Setting it scales the delay to have
    /// that greatest value (a constant delay becomes that many seconds).
    /// </summary>
    public float StartDelayMultiplier
    {
        get => _startDelay.Max;
        set
        {
            Checked(value, "startDelayMultiplier", 0, MaxSeconds);
            StartDelay = _startDelay.Max > 0 ? new ParticleRange(_startDelay.Min / _startDelay.Max * value, value) : value;
        }
    }

    /// <summary>Seconds a particle lives (5).</summary>
    public ParticleRange StartLifetime
    {
        get => _startLifetime;
        set => _startLifetime = Checked(value, "startLifetime", 0, MaxSeconds);
    }

    /// <summary>Units per second a particle leaves the emitter with, along the shape's direction (5).</summary>
    public ParticleRange StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = Checked(value, "startSpeed", -1e6f, 1e6f);
    }

    /// <summary>A particle's width and height in units (1).</summary>
    public ParticleRange StartSize
    {
        get => _startSize;
        set => _startSize = Checked(value, "startSize", 0, 1e6f);
    }

    /// <summary>A particle's colour, multiplied with its texture (white).</summary>
    public ParticleColorRange StartColor
    {
        get => _startColor;
        set => _startColor = value.IsFinite ? value : throw new ArgumentException("startColor " + value + " is not finite");
    }

    /// <summary>The most particles alive at once (1,000); emission beyond waits until some die.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = value is >= 0 and <= MaxParticleLimit ? value
            : throw new ArgumentException("maxParticles " + value + " is outside 0 to " + MaxParticleLimit.ToString("N0", CultureInfo.InvariantCulture));
    }

    /// <summary>How fast the system runs, times normal (1; 0 holds it still).</summary>
    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set => _simulationSpeed = Checked(value, "simulationSpeed", 0, MaxSimulationSpeed);
    }

    /// <summary>Whether the system plays by itself whenever it is switched on (true).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>How the transform's scale reaches the particles (local).</summary>
    public ParticleScalingMode ScalingMode
    {
        get => _scalingMode;
        set => _scalingMode = Enum.IsDefined(value) ? value : throw new ArgumentException("scalingMode " + (int)value + " is not hierarchy (0), local (1) or shape (2)");
    }

    /// <summary>Particles fall by this times 9.81 units per second², down in the world (0).</summary>
    public float GravityModifier
    {
        get => _gravityModifier;
        set => _gravityModifier = Checked(value, "gravityModifier", -1e6f, 1e6f);
    }

    /// <summary>The seed of the system's random numbers, taken again at each start (0): equal seeds, equal particles.</summary>
    public uint RandomSeed { get; set; }

    public void CopyFrom(ParticleMain other)
    {
        ArgumentNullException.ThrowIfNull(other);
        (_duration, Loop, _startDelay, _startLifetime, _startSpeed, _startSize, _startColor) =
            (other._duration, other.Loop, other._startDelay, other._startLifetime, other._startSpeed, other._startSize, other._startColor);
        (_maxParticles, _simulationSpeed, PlayOnAwake, _scalingMode, _gravityModifier, RandomSeed) =
            (other._maxParticles, other._simulationSpeed, other.PlayOnAwake, other._scalingMode, other._gravityModifier, other.RandomSeed);
    }

    internal static float Checked(float value, string name, float lowest, float highest) =>
        float.IsFinite(value) && value >= lowest && value <= highest ? value
            : throw new ArgumentException(name + " " + value.ToString(CultureInfo.InvariantCulture) + " is outside " + lowest.ToString(CultureInfo.InvariantCulture) + " to " + highest.ToString(CultureInfo.InvariantCulture));

    internal static ParticleRange Checked(ParticleRange value, string name, float lowest, float highest) =>
        value.Problem(name, lowest, highest) is { } problem ? throw new ArgumentException(problem) : value;
}
