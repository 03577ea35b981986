/*
 * Checks how StoryMapWalker drives a skeleton: one animation at rest, another while the object's
 * position changes from frame to frame, and a mirrored x scale when it heads left. xUnit makes a
 * new instance for each test, so every test has its own host with the skeleton bundle loaded.
 * Spawn builds the hero from a small template, the test moves its transform and steps frames, and
 * Pose reads what plays on track 0.
 */
using System.Numerics;
using System.Text;
using StoryMap;
using Vorn.Engine;
using Vorn.Skeleton.Tests;
using Vorn.Skeleton.Engine;
using Xunit;

namespace Vorn.Host.Tests.StoryMap;

/// <summary>
/// The map character's skeleton from a template naming it by its key in another loaded bundle:
/// idle standing, walking while it moves, turned the way it goes.
/// </summary>
public sealed class StoryMapWalkerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the
    /// bundle is loaded.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public StoryMapWalkerTests() => AssetBundle.LoadFromMemory(TestSkeletons.Bundle(), "characters");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The walker text is spliced in right behind the type value, so any keys in it must start with
    /// a comma.
    /// </summary>
    private static string Template(string walker) =>
        "{ \"version\": 1, \"root\": { \"name\": \"Hero\", \"components\": [ { \"type\": \"StoryMapWalker\"" + walker + " } ] } }";

    private static GameObject Spawn(string walker) =>
        ObjectTemplate.Parse("hero.prefab", Encoding.UTF8.GetBytes(Template(walker))).Instantiate();

    /// <summary>
    /// Null when there is no animation state or track 0 is empty. The template lists the walker
    /// alone, so the skeleton component read here comes along with it.
    /// </summary>
    private static string? Pose(GameObject hero) =>
        hero.GetComponent<SkeletonAnimationComponent>()!.AnimationState?.GetCurrent(0)?.Animation.Name;

    [Fact]
    public void The_skeleton_idles_standing_walks_moving_and_faces_its_way()
    {
        // The upper-cased path shows that the skeleton's key is matched without regard to case. No
        // idle animation is named, so the default "idle" is expected.
        var hero = Spawn(", \"skeleton\": \"" + TestSkeletons.SkeletonPath.ToUpperInvariant() + "\", \"walk\": \"wave\", \"scale\": 0.02");
        var walker = hero.GetComponent<StoryMapWalker>()!;
        // A scale other than 1 shows that turning flips only the sign of x: -2 and 2, not -1 and
        // 1.
        hero.Transform.LocalScale = new Vector3(2, 2, 1);
        _host.Step(2);
        Assert.Equal(0.02f, hero.GetComponent<SkeletonAnimationComponent>()!.Scale);
        Assert.Equal(("idle", false), (Pose(hero), walker.IsWalking));

        // Each move for three frames: which way the character then faces.
        (Vector3 Step, bool Left)[] moves = [(new(-0.1f, 0, 0), true), (new(0, 0.1f, 0), true), (new(0.1f, -0.1f, 0), false)];
        // The second move goes straight up. With no change in x the hero keeps facing left from
        // the move before, and only the third move turns it right.
        foreach (var (step, left) in moves)
        {
            for (var i = 0; i < 3; i++)
            {
                hero.Transform.Position += step;
                _host.Step();
            }
            Assert.Equal(("wave", true, left, left ? -2f : 2f), (Pose(hero), walker.IsWalking, walker.FacesLeft, hero.Transform.LocalScale.X));
        }

        _host.Step(2);
        Assert.Equal(("idle", false, 2f), (Pose(hero), walker.IsWalking, hero.Transform.LocalScale.X));
        Assert.Empty(_host.Log.Lines(LogLevel.Warning));
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_skeleton_no_loaded_bundle_holds_is_one_error_and_the_character_shows_nothing()
    {
        var hero = Spawn(", \"skeleton\": \"assets/res/characters/nobody.skel.json\"");
        // Several frames run, yet a single error is expected, so the missing skeleton is not
        // reported again on every frame.
        _host.Step(3);

        Assert.False(hero.GetComponent<SkeletonAnimationComponent>()!.IsValid);
        Assert.Contains("StoryMapWalker names the skeleton 'assets/res/characters/nobody.skel.json', which no loaded bundle holds",
            Assert.Single(_host.Log.Lines(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void An_animation_the_skeleton_lacks_is_one_warning_and_the_pose_stays()
    {
        var hero = Spawn(", \"skeleton\": \"" + TestSkeletons.SkeletonPath + "\", \"walk\": \"run\"");
        _host.Step(2);
        // Five moving frames ask for "run" and still produce one warning.
        for (var i = 0; i < 5; i++)
        {
            hero.Transform.Position += new Vector3(0.1f, 0, 0);
            _host.Step();
        }

        Assert.Equal("idle", Pose(hero));
        Assert.Contains("the skeleton has no animation 'run'", Assert.Single(_host.Log.Lines(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "skeleton must name a skeleton asset by its key")]
    [InlineData(", \"skeleton\": \"a.skel.json\", \"scale\": 0", "scale 0 must be above 0")]
    [InlineData(", \"skeleton\": \"a.skel.json\", \"loop\": true", "unknown key \"loop\"")]
    public void A_bad_value_refuses_the_template(string walker, string message)
    {
        // Spawn fails while parsing, before anything is instantiated; the walker is the only
        // component, hence component 0.
        var error = Assert.Throws<InvalidDataException>(() => Spawn(walker));

        Assert.Contains("component 0 StoryMapWalker: " + message, error.Message, StringComparison.Ordinal);
    }
}
