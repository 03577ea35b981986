namespace Vorn.Engine.Tests.Particles;

/// <summary>A headless world with frames of 0.1 s for particle tests, and systems set up before they wake.</summary>
internal sealed class ParticleTestWorld : IDisposable
{
    public HeadlessHost Host { get; } = new(step: 0.1);

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// A system on a new object, set up before it is switched on (so it plays on awake with these
    /// settings): particles that live 100 s, start still, and no rate unless the setup gives them one.
    /// </summary>
    public static ParticleSystem Make(Action<ParticleSystem> setup, string name = "fx", Transform? parent = null)
    {
        var o = new GameObject(name);
        o.SetActive(false);
        if (parent is not null)
            o.Transform.SetParent(parent, keepWorldPose: false);
        var system = o.AddComponent<ParticleSystem>();
        system.Main.StartLifetime = 100;
        system.Main.StartSpeed = 0;
        system.Emission.RateOverTime = 0;
        setup(system);
        o.SetActive(true);
        return system;
    }

    /// <summary>The first frame (which has no time), then frames of 0.1 s up to <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        Host.Step();
        More(seconds);
    }

    public void More(float seconds) => Host.Step((int)MathF.Round(seconds * 10));

    public static Particle[] LiveParticles(ParticleSystem system)
    {
        var particles = new Particle[system.ParticleCount];
        system.GetParticles(particles);
        return particles;
    }
}
