using Vorn.Engine;
using Vorn.Host.Effects;

/// <summary>
/// An effect as the game scripts drive it while it plays: whether it loops, whether it has stopped
/// (so it can be destroyed), a stop by nature that lets looping particles run out, and its speed.
/// </summary>
#pragma warning disable CA1050 // Scripts know this component by its bare name.
public sealed class Effect : BaseBehaviour
#pragma warning restore CA1050
{
    /// <summary>Seconds after <see cref="StopByNature"/> at which the effect counts as stopped, particles or not.</summary>
    public const float MaxNatureStopTime = 5;

    private bool IsInNatureStop;

    /// <summary>Scaled game time when the natural stop began (seconds, kept in double so a long session keeps its precision).</summary>
    private double NatureStopTime;

    /// <summary>True while any source loops: the root animator's state, the root particle system, the skeleton, or a segment looper.</summary>
    public bool IsLoop() =>
        (HasRootAnimator && RootAnimator.IsAlive() && RootAnimator.GetCurrentAnimatorStateInfo(0).Loop)
        || (HasParticleSystem && PSRoot.IsAlive() && PSRoot.Main.Loop)
        || (HasSkAnim && SkAnim.IsAlive() && SkAnim.Loop)
        || HasSpineSegLooper;

    /// <summary>
    /// True once the effect has finished: never while it loops; after <see cref="StopByNature"/> as
    /// soon as no particle lives or <see cref="MaxNatureStopTime"/> seconds have passed; otherwise when
    /// the root animator, the root particle system and the skeleton's entry have all ended.
    /// </summary>
    public bool IsStop()
    {
        if (IsLoop())
            return false;
        if (IsInNatureStop && ParticleSystems is { } systems
            && (systems.Count == 0 || LiveParticles(systems) == 0 || World.Time.Time - NatureStopTime > MaxNatureStopTime))
        {
            IsInNatureStop = false;
            return true;
        }
        if (HasRootAnimator && RootAnimator.IsAlive() && RootAnimator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1)
            return false;
        if (HasParticleSystem && PSRoot.IsAlive() && !PSRoot.IsStopped)
            return false;
        if (!HasSkAnim)
            return true;
        return SkEntry is { IsComplete: true };
    }

    /// <summary>Lets the particles run out: looping systems end with their current cycle, live particles finish their lives.</summary>
    public void StopByNature()
    {
        if (!HasParticleSystem)
            return;
        IsInNatureStop = true;
        NatureStopTime = World.Time.Time;
        SetLoop(GetLoopParticleSystems(), false);
    }

    /// <summary>The skeleton's skew direction (0, 0 draws it as posed).</summary>
    public void SetSkew(float x, float y)
    {
        if (HasSkAnim && SkAnim.IsAlive())
            (SkAnim.Renderer.SkewX, SkAnim.Renderer.SkewY) = (x, y);
    }

    /// <summary>
    /// Plays every source at <paramref name="speed"/> times normal: animators, particle systems, the
    /// skeleton and the segment looper. Below 0 or not a number plays at 0; above 100 at 100.
    /// </summary>
    public void SetSpeed(float speed)
    {
        speed = EffectSpeed.Clamp(speed);
        LastToFirst(Animators, speed, static (animator, s) => animator.Speed = s);
        LastToFirst(ParticleSystems, speed, static (system, s) => system.Main.SimulationSpeed = s);
        if (HasSkAnim && SkAnim.IsAlive())
            SkAnim.TimeScale = speed;
        if (HasSpineSegLooper && SpLooper.IsAlive())
            SpLooper.TimeScale = speed;
    }

    private static int LiveParticles(List<ParticleSystem> systems)
    {
        var live = 0;
        foreach (var system in systems)
        {
            if (system.IsAlive())
                live += system.ParticleCount;
        }
        return live;
    }
}
