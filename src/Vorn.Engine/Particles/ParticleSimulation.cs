namespace Vorn.Engine;

/// <summary>The world's enabled particle systems, stepped in the particles phase of every frame.</summary>
internal sealed class ParticleSimulation : IFrameSystem
{
    public ParticleSimulation(World world) => world.Services.Get<FrameSystems>().Add(this);

    public SystemRoster<ParticleSystem> Members { get; } = new();

    public FramePhase Phase => FramePhase.Particles;

    public void Step(float deltaTime)
    {
        var members = Members;
        for (var i = 0; i < members.Count; i++)
            members[i].Step(deltaTime);
    }
}
