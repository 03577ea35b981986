using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// One live particle as <see cref="ParticleSystem.GetParticles"/> reports it: where it is and how fast
/// it goes in the system's own space (before the transform), how old it is and how long it lives, and
/// its size and colour now (start values times the over-lifetime ones).
/// </summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float Size, Color Color);
