namespace Vorn.Engine;

/// <summary>While enabled, a particle's colour is its start colour times <see cref="Color"/> at its point of life.</summary>
public sealed class ParticleColorOverLifetime
{
    private ParticleGradient _color = ParticleGradient.White;

    public bool Enabled { get; set; }

    public ParticleGradient Color
    {
        get => _color;
        set => _color = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void CopyFrom(ParticleColorOverLifetime other)
    {
        ArgumentNullException.ThrowIfNull(other);
        (Enabled, _color) = (other.Enabled, other._color);
    }
}

/// <summary>While enabled, a particle's size is its start size times <see cref="Size"/> at its point of life.</summary>
public sealed class ParticleSizeOverLifetime
{
    private ParticleCurve _size = ParticleCurve.One;

    public bool Enabled { get; set; }

    public ParticleCurve Size
    {
        get => _size;
        set => _size = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void CopyFrom(ParticleSizeOverLifetime other)
    {
        ArgumentNullException.ThrowIfNull(other);
        (Enabled, _size) = (other.Enabled, other._size);
    }
}
