namespace Vorn.Engine;

/// <summary><see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// When particles are born: <see cref="RateOverTime"/> a second, evenly (the n-th at n / rate seconds
/// of emission), and the bursts, each once per cycle when the cycle's time reaches it (a burst at or
/// past the duration never fires).
/// </summary>
public sealed class ParticleEmission
{
    private float _rate = 10;
    private ParticleBurst[] _bursts = [];

    /// <summary>Whether the system emits at all (true); live particles go on either way.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second (10).</summary>
    public float RateOverTime
    {
        get => _rate;
        set => _rate = ParticleMain.Checked(value, "rateOverTime", 0, ParticleMain.MaxParticleLimit);
    }

    /// <summary>The bursts, by time.</summary>
    public ReadOnlySpan<ParticleBurst> Bursts => _bursts;

    /// <summary>Replaces the bursts (copied, ordered by time).</summary>
    public void SetBursts(ReadOnlySpan<ParticleBurst> bursts)
    {
        foreach (var burst in bursts)
        {
            ParticleMain.Checked(burst.Time, "burst time", 0, ParticleMain.MaxSeconds);
            if (burst.Count is < 0 or > ParticleMain.MaxParticleLimit)
                throw new ArgumentException("burst count " + burst.Count + " is outside 0 to " + ParticleMain.MaxParticleLimit);
        }
        var sorted = bursts.ToArray();
        // Stable, so bursts at the same time keep their order.
        _bursts = [.. sorted.OrderBy(b => b.Time)];
    }

    public void CopyFrom(ParticleEmission other)
    {
        ArgumentNullException.ThrowIfNull(other);
        (Enabled, _rate, _bursts) = (other.Enabled, other._rate, other._bursts);
    }
}
