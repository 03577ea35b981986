namespace Vorn.Engine;

/// <summary>A component that a phase of the frame steps through its world's <see cref="SteppedComponents{T}"/>.</summary>
internal interface IStepped
{
    /// <summary>The component's index among those stepped with it; -1 while it is not.</summary>
    int StepSlot { get; set; }

    /// <summary>One frame's work, with the frame's scaled delta time.</summary>
    void Step(float deltaTime);
}

/// <summary>
/// The enabled components of one kind that one phase steps every frame (animators, particle systems):
/// a service of the world, one per kind, added to its phase when made. Adding and removing cost no
/// search (a removed component's place is taken by the last one); a component steps itself only, so
/// none is added or removed during a walk.
/// </summary>
internal sealed class SteppedComponents<T> : IFrameSystem where T : class, IStepped
{
    private readonly List<T> _members = [];

    public SteppedComponents(World world, FramePhase phase)
    {
        Phase = phase;
        world.Services.Get<FrameSystems>().Add(this);
    }

    public FramePhase Phase { get; }

    /// <summary>Adds a component that is not stepped yet; one already here stays where it is.</summary>
    public void Add(T member)
    {
        if (member.StepSlot >= 0)
            return;
        member.StepSlot = _members.Count;
        _members.Add(member);
    }

    public void Remove(T member)
    {
        var slot = member.StepSlot;
        if (slot < 0 || slot >= _members.Count || !ReferenceEquals(_members[slot], member))
            return;
        var last = _members[^1];
        _members[slot] = last;
        last.StepSlot = slot;
        _members.RemoveAt(_members.Count - 1);
        member.StepSlot = -1;
    }

    public void Step(float deltaTime)
    {
        var members = _members;
        for (var i = 0; i < members.Count; i++)
            members[i].Step(deltaTime);
    }
}
