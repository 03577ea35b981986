namespace Vorn.Engine;

/// <summary>The engine's places in the frame where systems run (docs/architecture.md, "The frame").</summary>
public enum FramePhase
{
    /// <summary>After starts, before <c>Update</c>: in fixed steps of game time (physics).</summary>
    Physics,

    /// <summary>After <c>Update</c> and routines, before <c>LateUpdate</c> (skeletons, animators).</summary>
    Animation,

    /// <summary>After <c>LateUpdate</c>, before drawing (particle systems).</summary>
    Particles,
}

/// <summary>
/// An engine system that runs in one phase of every frame of its world, registered there through
/// <see cref="FrameSystems"/>. It owns its components' per-frame work (stepping bodies, posing
/// skeletons, moving particles), so they need no callbacks of their own.
/// </summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }

    /// <summary>
    /// One step: once per frame with the frame's scaled delta time, or in <see cref="FramePhase.Physics"/>
    /// once per fixed step (<see cref="FrameSystems.FixedStep"/>) with that step.
    /// </summary>
    void Step(float deltaTime);
}
