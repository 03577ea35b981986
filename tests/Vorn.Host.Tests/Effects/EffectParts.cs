using Vorn.Engine;

namespace Vorn.Host.Tests.Effects;

/// <summary>The animation sources an effect is built from, made in code for the effect tests.</summary>
internal static class EffectParts
{
    /// <summary>An animator on <paramref name="on"/> whose one state lasts <paramref name="seconds"/>.</summary>
    public static Animator Animator(GameObject on, float seconds, bool loop = false, string state = "appear")
    {
        var animator = on.AddComponent<Animator>();
        animator.Controller = new AnimatorController([new AnimatorState(state, new AnimationClip(state, [], seconds), loop: loop)]);
        return animator;
    }

    /// <summary>A particle system on <paramref name="on"/>, ten births a second, each living <paramref name="lifetime"/> seconds.</summary>
    public static ParticleSystem Particles(GameObject on, float duration, bool loop = false, float delay = 0, float lifetime = 1,
        ParticleScalingMode scaling = ParticleScalingMode.Local, bool playOnAwake = true)
    {
        var system = on.AddComponent<ParticleSystem>();
        var main = system.Main;
        (main.Duration, main.Loop, main.StartDelay, main.StartLifetime, main.ScalingMode, main.PlayOnAwake) = (duration, loop, delay, lifetime, scaling, playOnAwake);
        return system;
    }

    /// <summary>A child of <paramref name="parent"/>, inactive while its parts are added when <paramref name="active"/> is false.</summary>
    public static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.SetActive(active);
        return child;
    }

    /// <summary>An inactive object: parts added to it wake together when it is switched on.</summary>
    public static GameObject Root(string name = "fx")
    {
        var root = new GameObject(name);
        root.SetActive(false);
        return root;
    }

    /// <summary>Switches the effect's root on with an <see cref="Effect"/> added last, so it finds every part.</summary>
    public static Effect Wake(GameObject root)
    {
        var effect = root.AddComponent<Effect>();
        root.SetActive(true);
        return effect;
    }
}
