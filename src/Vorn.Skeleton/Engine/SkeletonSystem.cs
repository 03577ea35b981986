using Vorn.Engine;

namespace Vorn.Skeleton.Engine;

/// <summary>
/// Steps a world's enabled skeleton components in the animation phase, in the order they were
/// enabled: each advances its animation and refills its mesh. One that throws is logged and the
/// others still run.
/// </summary>
internal sealed class SkeletonSystem : IFrameSystem
{
    private readonly List<SkeletonAnimationComponent?> _components = [];
    private bool _holes;

    private SkeletonSystem(World world)
    {
        world.Services.Get<FrameSystems>().Add(this);
        SkeletonShaders.Register(world);
    }

    public FramePhase Phase => FramePhase.Animation;

    public static SkeletonSystem Of(World world) => world.Services.GetOrAdd(static w => new SkeletonSystem(w));

    public void Add(SkeletonAnimationComponent component)
    {
        if (component.SystemSlot >= 0)
            return;
        component.SystemSlot = _components.Count;
        _components.Add(component);
    }

    /// <summary>Leaves a hole, closed after the walk, so that removing costs no search and a walk under way is not disturbed.</summary>
    public void Remove(SkeletonAnimationComponent component)
    {
        var slot = component.SystemSlot;
        if (slot < 0 || slot >= _components.Count || !ReferenceEquals(_components[slot], component))
            return;
        _components[slot] = null;
        component.SystemSlot = -1;
        _holes = true;
    }

    public void Step(float deltaTime)
    {
        // Components enabled meanwhile wait for the next frame.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                _components[i]?.Step(deltaTime);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        if (_holes)
            Compact();
    }

    private void Compact()
    {
        _holes = false;
        var write = 0;
        for (var read = 0; read < _components.Count; read++)
        {
            if (_components[read] is not { } component)
                continue;
            component.SystemSlot = write;
            _components[write++] = component;
        }
        _components.RemoveRange(write, _components.Count - write);
    }
}
