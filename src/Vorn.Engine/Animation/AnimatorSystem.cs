namespace Vorn.Engine;

/// <summary>The world's enabled animators, stepped in the animation phase of every frame.</summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    public AnimatorSystem(World world) => world.Services.Get<FrameSystems>().Add(this);

    public SystemRoster<Animator> Members { get; } = new();

    public FramePhase Phase => FramePhase.Animation;

    public void Step(float deltaTime)
    {
        var members = Members;
        for (var i = 0; i < members.Count; i++)
            members[i].Advance(deltaTime);
    }
}
