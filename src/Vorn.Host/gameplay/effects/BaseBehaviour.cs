using Vorn.Engine;
using Vorn.Host.Effects;
using Vorn.Skeleton.Engine;
using SkeletonClip = Vorn.Skeleton.Animation;
using SkeletonColor = Vorn.Skeleton.Rgba;
using TrackEntry = Vorn.Skeleton.TrackEntry;

/// <summary>
/// The root of a visual effect whose look comes from any mix of animators, particle systems and a
/// skeleton (or a <see cref="SpineSegLooper"/>). It finds those sources once, when it is created,
/// works out how long the effect lasts, and stops, restarts, recolours and re-targets them as one.
/// Particle systems below the root that scale with their hierarchy are kept at a softened size
/// when their parent is scaled.
/// </summary>
#pragma warning disable CA1050 // Scripts know this component by its bare name.
#pragma warning disable CA1051 // The sources are the subclass's data; Effect reads them as fields.
public partial class BaseBehaviour : Behaviour
{
    private const string NoSkeletonAnimation = "Spine找不到动画";

    /// <summary>Seconds the effect plays: +∞ when it loops, −∞ when its sources report no length; 1 until measured.</summary>
    protected float Length = 1;

    /// <summary>Seconds of one pass of the longest source; 1 until measured.</summary>
    protected float RealLength = 1;

    protected bool HasAnimator;

    /// <summary>Every animator on the root and below, inactive ones included; null when there is none.</summary>
    protected List<Animator>? Animators;

    /// <summary>Per animator, the hash of its layer-0 state when the effect was created.</summary>
    protected List<int> FirstStates = [];

    /// <summary>True when the root object itself has a particle system.</summary>
    protected bool HasParticleSystem;

    protected ParticleSystem? PSRoot;

    /// <summary>Every particle system on the root and below, inactive ones included; null without <see cref="PSRoot"/>.</summary>
    protected List<ParticleSystem>? ParticleSystems;

    /// <summary>The systems whose main module loops; built by the first <see cref="GetLoopParticleSystems"/>.</summary>
    protected List<ParticleSystem>? LoopParticleSystems;

    /// <summary>True when the root has a skeleton animation and no segment looper.</summary>
    protected bool HasSkAnim;

    protected SkeletonAnimationComponent? SkAnim;

    /// <summary>The skeleton animation played: the data's first one when the effect was created.</summary>
    protected SkeletonClip? SpAnim;

    /// <summary>The entry the last restart started; null after a stop.</summary>
    protected TrackEntry? SkEntry;

    protected bool HasSpineSegLooper;

    protected SpineSegLooper? SpLooper;

    protected bool HasRootAnimator;

    protected Animator? RootAnimator;

    /// <summary>Finds the effect's sources and measures it; runs when the component is created, and again when called.</summary>
    public virtual void Init()
    {
        Forget();
        FindAnimators();
        FindParticleSystems();
        FindSkeleton();
        // Only the softening needs the per-render step.
        Enabled = PsModelScales is not null;
        InitLength();
    }

    /// <summary>The particle systems whose main module loops, in list order; the list is made on the first call and kept.</summary>
    public List<ParticleSystem> GetLoopParticleSystems()
    {
        if (LoopParticleSystems is null)
        {
            var systems = ParticleSystems ?? [];
            LoopParticleSystems = new List<ParticleSystem>(systems.Count);
            foreach (var system in systems)
            {
                if (system.Main.Loop)
                    LoopParticleSystems.Add(system);
            }
        }
        return LoopParticleSystems;
    }

    /// <summary>Holds every animator on the last frame of its first state, stops the particles and clears the skeleton.</summary>
    public void StopAll()
    {
        if (Animators is { } animators)
        {
            for (var i = animators.Count - 1; i >= 0; i--)
            {
                if (animators[i].IsAlive())
                {
                    animators[i].Play(FirstStates[i], -1, 1);
                    animators[i].Speed = 0;
                }
            }
        }
        if (HasParticleSystem && PSRoot.IsAlive())
            PSRoot.Stop();
        if (HasSkAnim)
        {
            SkEntry = null;
            if (SkAnim.IsAlive())
                SkAnim.ClearState();
        }
    }

    /// <summary>
    /// Plays the effect again from <paramref name="stTime"/> seconds in: animators from their first
    /// state, the particles (when they play on awake, or with <paramref name="forceStart"/>) and the
    /// skeleton's animation. Undoes <see cref="Effect.StopByNature"/>.
    /// </summary>
    public void RestartAll(bool forceStart, float stTime)
    {
        stTime = float.IsNaN(stTime) ? 0 : stTime;
        if (Animators is { } animators)
        {
            var normalized = RealLength > 0 ? Math.Clamp(stTime / RealLength, 0, 1) : 0;
            for (var i = animators.Count - 1; i >= 0; i--)
            {
                if (animators[i].IsAlive())
                {
                    animators[i].Speed = 1;
                    animators[i].Play(FirstStates[i], -1, normalized);
                }
            }
        }
        if (HasParticleSystem && PSRoot.IsAlive())
            RestartParticles(PSRoot, forceStart, stTime);
        if (HasSkAnim && SpAnim is not null)
            StartSkeleton(stTime);
    }

    /// <summary>Plays the skeleton's animation number <paramref name="index"/> from <paramref name="stTime"/>; the current one, or a number out of range, changes nothing.</summary>
    public void SetAnimation(int index, float stTime)
    {
        if (!HasSkAnim || !SkAnim.IsAlive() || SkAnim.SkeletonData?.Animations is not { } animations)
            return;
        if (index < 0 || index >= animations.Count || ReferenceEquals(animations[index], SpAnim))
            return;
        SkAnim.ClearState();
        SpAnim = animations[index];
        StartSkeleton(float.IsNaN(stTime) ? 0 : stTime);
    }

    public float getLength() => Length;

    public float getRealLength() => RealLength;

    /// <summary>Tints the whole skeleton.</summary>
    public void SetColor(Color color)
    {
        if (HasSkAnim && SkAnim.IsAlive() && SkAnim.Skeleton is { } skeleton)
            skeleton.Color = new SkeletonColor(color.R, color.G, color.B, color.A);
    }

    protected override void Awake() => Init();

    protected override void OnDestroy() => Forget();

    /// <summary>Drops every source and flag, back to how the component was made.</summary>
    private void Forget()
    {
        (Length, RealLength) = (1, 1);
        (HasAnimator, Animators, HasRootAnimator, RootAnimator) = (false, null, false, null);
        FirstStates = [];
        (HasParticleSystem, PSRoot, ParticleSystems, LoopParticleSystems, PsModelScales) = (false, null, null, null, null);
        (HasSkAnim, SkAnim, SpAnim, SkEntry) = (false, null, null, null);
        (HasSpineSegLooper, SpLooper) = (false, null);
    }

    private void FindAnimators()
    {
        var animators = GameObject.GetComponentsInChildren<Animator>(includeInactive: true);
        if (animators.Count == 0)
            return;
        HasAnimator = true;
        Animators = animators;
        FirstStates = new List<int>(animators.Count);
        foreach (var animator in animators)
            FirstStates.Add(animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    private void FindParticleSystems()
    {
        if (GetComponent<ParticleSystem>() is not { } root)
            return;
        HasParticleSystem = true;
        PSRoot = root;
        ParticleSystems = GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        foreach (var system in ParticleSystems)
        {
            if (system != root && system.Main.ScalingMode == ParticleScalingMode.Hierarchy)
                Soften(system.Transform);
        }
    }

    private void FindSkeleton()
    {
        if (GetComponent<SpineSegLooper>() is { } looper)
        {
            HasSpineSegLooper = true;
            SpLooper = looper;
            return;
        }
        if (GetComponent<SkeletonAnimationComponent>() is not { } skeleton)
            return;
        HasSkAnim = true;
        SkAnim = skeleton;
        if (skeleton.SkeletonData?.Animations is { Count: > 0 } animations)
            SpAnim = animations[0];
        else
            EngineLog.Error(NoSkeletonAnimation);
    }

    /// <summary>Later sources override earlier ones: the root animator, then the particles, then the skeleton.</summary>
    private void InitLength()
    {
        if (GetComponent<Animator>() is { } rootAnimator)
        {
            HasRootAnimator = true;
            RootAnimator = rootAnimator;
            var state = rootAnimator.GetCurrentAnimatorStateInfo(0);
            Length = state.Loop ? float.PositiveInfinity : state.Length;
            RealLength = state.Length;
        }
        if (HasParticleSystem && PSRoot is { } root)
        {
            RealLength = Pass(root);
            foreach (var system in root.GameObject.GetComponentsInChildren<ParticleSystem>())
                RealLength = Math.Max(RealLength, Pass(system));
            Length = root.Main.Loop ? float.PositiveInfinity : RealLength;
        }
        if (HasSkAnim && SpAnim is { } animation)
        {
            Length = SkAnim!.Loop ? float.PositiveInfinity : animation.Duration;
            RealLength = animation.Duration;
        }
        if (HasSpineSegLooper)
            (Length, RealLength) = (float.PositiveInfinity, float.PositiveInfinity);
        else if (Length == 0)
            (Length, RealLength) = (float.NegativeInfinity, float.NegativeInfinity);
    }

    private static float Pass(ParticleSystem system) => system.Main.Duration + system.Main.StartDelayMultiplier;

    private void RestartParticles(ParticleSystem root, bool forceStart, float stTime)
    {
        if (root.Main.SimulationSpeed != 1)
            LastToFirst(ParticleSystems, 1f, static (system, speed) => system.Main.SimulationSpeed = speed);
        SetLoop(LoopParticleSystems, true);
        if (root.Main.PlayOnAwake || forceStart)
        {
            root.Simulate(stTime);
            root.Play();
        }
    }

    /// <summary>Sets loop on every system of <paramref name="systems"/>, last to first.</summary>
    private protected static void SetLoop(List<ParticleSystem>? systems, bool loop) =>
        LastToFirst(systems, loop, static (system, on) => system.Main.Loop = on);

    /// <summary>Runs <paramref name="act"/> with <paramref name="value"/> on each part still alive, from the last to the first.</summary>
    private protected static void LastToFirst<TPart, TValue>(List<TPart>? parts, TValue value, Action<TPart, TValue> act)
        where TPart : Component
    {
        if (parts is null)
            return;
        for (var i = parts.Count - 1; i >= 0; i--)
        {
            if (parts[i].IsAlive())
                act(parts[i], value);
        }
    }

    /// <summary>Starts <see cref="SpAnim"/> afresh on track 0, <paramref name="stTime"/> seconds in (held within one pass).</summary>
    private void StartSkeleton(float stTime)
    {
        if (!SkAnim.IsAlive() || SkAnim.AnimationState is not { } state)
            return;
        if (!state.Data.Animations.Contains(SpAnim!))
        {
            EngineLog.Warning("Effect on " + Name + ": the skeleton shows other data than when the effect was initialised, so its animation \"" + SpAnim!.Name + "\" is not started; call Init after changing the skeleton.");
            return;
        }
        SkAnim.ClearState();
        var entry = state.SetAnimation(0, SpAnim!, loop: false);
        entry.TimeScale = 1;
        var start = Math.Clamp(stTime, 0, Math.Max(RealLength, 0));
        entry.TrackTime = float.IsFinite(start) ? start : 0;
        entry.Loop = SkAnim.Loop;
        SkEntry = entry;
    }
}
