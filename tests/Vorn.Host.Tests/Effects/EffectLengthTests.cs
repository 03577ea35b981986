/*
 * Checks how an effect works out its length, its real length and whether it loops from the
 * particles, animators, skeleton and segment looper it finds. Mixes builds the object trees by
 * name, and Cases pairs the names with the expected results. Sources are measured in that order
 * and a later one replaces the earlier result, while looping is asked of them all. The remaining
 * tests cover an effect without sources, a skeleton without animations, and measuring again
 * through Init.
 */
using Vorn.Engine;
using Vorn.Skeleton.Tests;
using Xunit;
using static Vorn.Host.Tests.Effects.EffectParts;

namespace Vorn.Host.Tests.Effects;

public sealed class EffectLengthTests : IDisposable
{
    private const float Infinity = float.PositiveInfinity;

    /// <summary>
    /// Stores factories instead of objects, because the dictionary is static while the objects must
    /// be created after the running test's host. The theory data then only needs to carry the
    /// names.
    /// </summary>
    private static readonly Dictionary<string, Func<GameObject>> Mixes = new()
    {
        ["nothing"] = () => Root(),
        ["particles whose children last longer"] = () =>
        {
            // The child ends at 1.5 + 3 = 4.5 s, later than the root's 2 s, so 4.5 is the length.
            // The inactive child's 10 s must not count.
            var root = Root();
            Particles(root, duration: 2);
            Particles(Child(root, "sparks"), duration: 3, delay: 1.5f);
            Particles(Child(root, "off", active: false), duration: 10);
            return root;
        },
        ["looping particles"] = () =>
        {
            // The looping root makes the length infinite, but the real length ignores looping and
            // is still the child's 4.5 s.
            var root = Root();
            Particles(root, duration: 2, loop: true);
            Particles(Child(root, "sparks"), duration: 3, delay: 1.5f);
            return root;
        },
        ["particles below the root only"] = () =>
        {
            // Without particles on the root itself the children are not looked at: the length
            // stays at the default 1, and IsLoop is false although the child loops.
            var root = Root();
            Particles(Child(root, "sparks"), duration: 3, loop: true);
            return root;
        },
        ["an animator state of no length"] = () => WithAnimator(0, loop: false),
        ["an animator state"] = () => WithAnimator(2, loop: false),
        ["a looping animator state"] = () => WithAnimator(2, loop: true),
        ["an animator below the root only"] = () =>
        {
            var root = Root();
            Animator(Child(root, "body"), 3);
            return root;
        },
        ["particles after the root animator"] = () =>
        {
            // The particles replace the animator's infinite length with 3, yet the animator still
            // makes IsLoop true.
            var root = WithAnimator(2, loop: true);
            Particles(root, duration: 3);
            return root;
        },
        ["a skeleton after the particles"] = () =>
        {
            var skeleton = TestSkeletons.Spawn(TestSkeletons.Load()).GameObject;
            Particles(skeleton, duration: 3, loop: true);
            return skeleton;
        },
        ["a looping skeleton"] = () => TestSkeletons.Spawn(TestSkeletons.Load(), "idle", loop: true).GameObject,
        ["a segment looper"] = () =>
        {
            // The looper repeats a segment without end, so even the real length is infinite,
            // unlike that of a looping skeleton.
            var skeleton = TestSkeletons.Spawn(TestSkeletons.Load()).GameObject;
            skeleton.AddComponent<SpineSegLooper>().StartAnim = "wave";
            return skeleton;
        },
    };

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static GameObject WithAnimator(float seconds, bool loop)
    {
        var root = Root();
        Animator(root, seconds, loop);
        return root;
    }

    /// <summary>
    /// The columns are the mix, the length, the real length and whether it loops. A length of 1 is
    /// the default when no source is measured; an animator state of zero length gives negative
    /// infinity instead of that default.
    /// </summary>
    public static TheoryData<string, float, float, bool> Cases() => new()
    {
        { "nothing", 1, 1, false },
        { "particles whose children last longer", 4.5f, 4.5f, false },
        { "looping particles", Infinity, 4.5f, true },
        { "particles below the root only", 1, 1, false },
        { "an animator state of no length", -Infinity, -Infinity, false },
        { "an animator state", 2, 2, false },
        { "a looping animator state", Infinity, 2, true },
        { "an animator below the root only", 1, 1, false },
        // IsLoop asks every source, whichever measured the length.
        { "particles after the root animator", 3, 3, true },
        // The skeleton's first animation, "wave", lasts 2 s.
        { "a skeleton after the particles", 2, 2, true },
        { "a looping skeleton", Infinity, 2, true },
        { "a segment looper", Infinity, Infinity, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_effect_measures_its_length_from_its_sources_later_ones_overriding_earlier(string mix, float length, float realLength, bool loops)
    {
        var effect = Wake(Mixes[mix]());

        Assert.Equal((length, realLength, loops), (effect.getLength(), effect.getRealLength(), effect.IsLoop()));
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_effect_without_sources_has_stopped_from_the_start()
    {
        var effect = Wake(Root());
        // An effect with nothing to play also disables itself once a frame has run.
        _host.Step();

        Assert.True(effect.IsStop());
        Assert.False(effect.Enabled);
    }

    [Fact]
    public void A_skeleton_without_animations_is_reported_and_leaves_the_lengths_to_the_other_sources()
    {
        var files = TestSkeletons.Files();
        var json = System.Text.Encoding.UTF8.GetString(files[TestSkeletons.SkeletonPath]);
        // Cuts the JSON at the "animations" key and closes the object after an empty set. This
        // relies on that key being the last at the top level, since what follows it is dropped.
        var start = json.IndexOf("\"animations\"", StringComparison.Ordinal);
        files[TestSkeletons.SkeletonPath] = System.Text.Encoding.UTF8.GetBytes(json[..start] + "\"animations\": {} }");
        var bundle = AssetBundle.LoadFromMemory(TestSkeletons.Bundle(files), "bare")!;
        var skeleton = TestSkeletons.Spawn(Vorn.Skeleton.Engine.SkeletonDataAsset.Load(bundle, TestSkeletons.SkeletonPath));
        Particles(skeleton.GameObject, duration: 3);

        var effect = Wake(skeleton.GameObject);
        effect.RestartAll(forceStart: true, 1);

        // Just one error, although the effect was both measured and restarted. The particles' 3 s
        // then stand, as the skeleton offers nothing to replace them.
        Assert.Equal("Spine找不到动画", Assert.Single(_host.Log.Lines(LogLevel.Error)));
        Assert.Equal((3f, 3f), (effect.getLength(), effect.getRealLength()));
        Assert.Null(skeleton.AnimationState!.GetCurrent(0));
    }

    [Fact]
    public void Init_measures_again_after_the_sources_changed_and_a_destroyed_effect_lets_them_go()
    {
        var root = Root();
        var system = Particles(root, duration: 2);
        var effect = Wake(root);
        // The length was stored when the effect woke, so this change stays unseen until Init runs.
        system.Main.Duration = 4;
        Assert.Equal(2f, effect.getLength());

        effect.Init();
        Assert.Equal(4f, effect.getLength());

        // Destruction takes effect with the next frame, after which the effect answers with the
        // defaults, as if it had no sources.
        GameObject.Destroy(effect);
        _host.Step();
        Assert.Equal((1f, 1f, false), (effect.getLength(), effect.getRealLength(), effect.IsLoop()));
    }
}
