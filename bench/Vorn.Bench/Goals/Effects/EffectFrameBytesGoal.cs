using System.Numerics;
using Vorn.Bench.Goals.Engine;
using Vorn.Bench.Goals.Skeleton;
using Vorn.Engine;
using Vorn.Skeleton.Engine;

namespace Vorn.Bench.Goals.Effects;

/// <summary>
/// A headless frame of 24 playing effects (looping particles with a hierarchy-scaled child under a
/// parent whose scale changes every frame, animators, the demo's walker), each asked every frame
/// what the scripts ask (does it loop, has it stopped, how long is it) and given a new speed: once
/// warm, the questions, the speeds and the softening allocate nothing.
/// </summary>
internal sealed class EffectFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    private const int Effects = 24;

    public override string Name => "effects, headless: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var walker = SkeletonScene.DemoWalker();
        var effects = new List<Effect>();
        for (var i = 0; i < Effects; i++)
            effects.Add(Spawn(i, walker));
        new GameObject("scripts").AddComponent<Scripts>().Effects = effects;
        host.Step();
        foreach (var effect in effects)
            effect.RestartAll(forceStart: true, 0);
        host.Step();
        return (host.World, host);
    }

    private static Effect Spawn(int i, SkeletonDataAsset walker)
    {
        var root = new GameObject("fx " + i);
        root.SetActive(false);
        root.Transform.Position = new Vector3(i % 6 - 2.5f, i / 6 - 1.5f, 0);
        if (i % 3 == 2)
        {
            var skeleton = root.AddComponent<SkeletonAnimationComponent>();
            (skeleton.AnimationName, skeleton.Loop) = ("walk", true);
            skeleton.SkeletonDataAsset = walker;
        }
        var system = root.AddComponent<ParticleSystem>();
        system.Main.Duration = 1;
        system.Emission.RateOverTime = 30;
        var arm = new GameObject("arm");
        arm.Transform.SetParent(root.Transform, keepWorldPose: false);
        arm.AddComponent<Animator>().Controller = Pulse;
        var glow = new GameObject("glow");
        glow.Transform.SetParent(arm.Transform, keepWorldPose: false);
        glow.AddComponent<ParticleSystem>().Main.ScalingMode = ParticleScalingMode.Hierarchy;
        var effect = root.AddComponent<Effect>();
        root.SetActive(true);
        return effect;
    }

    /// <summary>An animator state that scales its object up and down, so the softening has work every frame.</summary>
    private static readonly AnimatorController Pulse = new([new AnimatorState("pulse", new AnimationClip("pulse",
        [new AnimationCurve("", AnimatedProperty.Scale, 0, 3, [0, 0.5f, 1], [1, 1, 1, 2, 2, 2, 1, 1, 1], stepped: false)]), loop: true)]);

    /// <summary>What the game scripts do with their effects every frame.</summary>
    private sealed class Scripts : Behaviour
    {
        public List<Effect> Effects { get; set; } = [];

        public int Stopped { get; private set; }

        protected override void Update()
        {
            var speed = 1 + Time.FrameCount % 4 * 0.25f;
            foreach (var effect in Effects)
            {
                if (effect.IsStop() || !effect.IsLoop() || float.IsNaN(effect.getLength()))
                    Stopped++;
                effect.SetSpeed(speed);
            }
        }
    }
}
