/*
 * Covers the life of the component singletons Scheduler and CoroutineRunner: created on first
 * access, kept across scene loads, replaced after destruction, and separate for each world.
 * Generic helpers run the same checks for both classes, and the host's registered scenes provide
 * real loads to survive. The second test class covers the routines that CoroutineRunner runs,
 * using an enumerator that records its steps with the frame number. Instances belong to the
 * current world, so the host is created before any access.
 */
using System.Collections;
using Core;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Core;

public sealed class SingletonMonoTests : IDisposable
{
    private sealed class Probe : Behaviour
    {
    }

    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Scene 0 is loaded at once so that BootThing exists before the test starts. Its later absence
    /// proves that a scene change took place.
    /// </summary>
    public SingletonMonoTests()
    {
        _host.World.RegisterScene(0, "boot", world => _ = new GameObject(world, "BootThing"));
        _host.World.RegisterScene(1, "game", world => _ = new GameObject(world, "GameThing"));
        _host.World.LoadSceneNow(0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reaches the inherited static property through the base class, because a static member cannot
    /// be called on a type parameter constrained this way.
    /// </summary>
    private static T Instance<T>() where T : SingletonMono<T>, new() => SingletonMono<T>.Instance;

    private void FirstAccessCreatesANamedHolderThatSurvivesASceneLoad<T>(string name) where T : SingletonMono<T>, new()
    {
        // Without this check an object left by the setup could pass for one made by the access.
        Assert.Null(_host.World.FindObject(name));

        var instance = Instance<T>();

        Assert.Equal(name, instance.GameObject.Name);
        Assert.Same(instance, Instance<T>());
        Assert.True(instance.GameObject.KeptAcrossSceneLoads);
        _host.World.LoadScene(1);
        // The step lets the requested load happen. The check for BootThing below keeps the
        // survival checks from passing merely because no scene was replaced.
        _host.Step();
        Assert.False(instance.IsDestroyed);
        Assert.Same(instance, Instance<T>());
        Assert.Null(_host.World.FindObject("BootThing"));
    }

    [Fact]
    public void The_first_Scheduler_access_creates_an_object_named_Scheduler_that_survives_scene_loads() =>
        FirstAccessCreatesANamedHolderThatSurvivesASceneLoad<Scheduler>("Scheduler");

    [Fact]
    public void The_first_CoroutineRunner_access_creates_an_object_named_CoroutineRunner_that_survives_scene_loads() =>
        FirstAccessCreatesANamedHolderThatSurvivesASceneLoad<CoroutineRunner>("CoroutineRunner");

    private static void ASecondComponentDestroysItsWholeObjectAtOnce<T>() where T : SingletonMono<T>, new()
    {
        var first = Instance<T>();
        var other = new GameObject("Other");
        // An unrelated component on the same object, there to show that the whole object goes and
        // not just the surplus singleton.
        var probe = other.AddComponent<Probe>();

        var second = other.AddComponent<T>();

        // No step lies between adding the component and this check, so the destruction has to be
        // immediate and not put off to the end of the frame.
        Assert.True(other.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.Same(first, Instance<T>());
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void A_second_Scheduler_destroys_its_whole_object_at_once() => ASecondComponentDestroysItsWholeObjectAtOnce<Scheduler>();

    [Fact]
    public void A_second_CoroutineRunner_destroys_its_whole_object_at_once() => ASecondComponentDestroysItsWholeObjectAtOnce<CoroutineRunner>();

    [Fact]
    public void A_component_created_by_hand_before_any_access_becomes_the_instance_and_is_kept()
    {
        // The instance takes over this object as it is: it is marked to survive scene loads but
        // keeps its own name, so no object called "Scheduler" appears.
        var mine = new GameObject("Mine").AddComponent<Scheduler>();

        Assert.Same(mine, Scheduler.Instance);
        Assert.True(mine.GameObject.KeptAcrossSceneLoads);
        Assert.Null(_host.World.FindObject("Scheduler"));
    }

    [Fact]
    public void An_existing_component_on_an_inactive_object_is_found_instead_of_creating_one()
    {
        var holder = new GameObject("Sleeping");
        // Deactivated before the component is added, so the component has never been on an active
        // object and the lookup must include inactive ones.
        holder.SetActive(false);
        var sleeping = holder.AddComponent<CoroutineRunner>();

        Assert.Same(sleeping, CoroutineRunner.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_holder_is_destroyed_the_next_access_creates_a_fresh_one(bool immediately)
    {
        var first = Scheduler.Instance;
        var ran = new List<string>();
        first.AddUpdate(() => ran.Add("old"));

        if (immediately)
        {
            GameObject.DestroyImmediate(first.GameObject);
        }
        else
        {
            // Plain Destroy takes effect later, so the same instance is still handed out until the
            // step has run. The old update may run in that step, which is why the list is cleared
            // afterwards.
            GameObject.Destroy(first.GameObject);
            Assert.Same(first, Scheduler.Instance);
            _host.Step();
            ran.Clear();
        }
        var fresh = Scheduler.Instance;

        Assert.NotSame(first, fresh);
        Assert.False(fresh.IsDestroyed);
        Assert.Equal("Scheduler", fresh.GameObject.Name);
        // Id 0 shows that the replacement counts from the start, and the two "new" entries show
        // that the old callback did not move over with it.
        Assert.Equal(0, fresh.AddUpdate(() => ran.Add("new")));
        _host.Step(2);
        Assert.Equal(["new", "new"], ran);
    }

    [Fact]
    public void Each_world_has_its_own_instance()
    {
        var first = Scheduler.Instance;
        // Creating a second host makes its world the current one, and the instance follows the
        // current world.
        using (var other = new HeadlessHost())
        {
            var second = Scheduler.Instance;
            Assert.NotSame(first, second);
            Assert.Same(other.World, second.World);
        }
        // Disposing the other host is not relied on to bring the first world back, so it is made
        // current explicitly before the instance is compared.
        _host.World.MakeCurrent();
        Assert.Same(first, Scheduler.Instance);
    }

    [Fact]
    public void Plain_singletons_are_one_instance_per_class_for_the_process()
    {
        // Two different classes share the name Singleton, one in Core and one in the global
        // namespace. Both are checked, with different type arguments.
        Assert.Same(global::Core.Singleton<List<int>>.Instance, global::Core.Singleton<List<int>>.Instance);
        Assert.Same(global::Singleton<List<string>>.Instance, global::Singleton<List<string>>.Instance);
    }
}

/// <summary>
/// Checks stepping and stopping through frame-stamped entries. Scene 1 is registered empty, so that
/// a load can happen without adding anything to the result.
/// </summary>
public sealed class CoroutineRunnerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _ran = [];

    public CoroutineRunnerTests()
    {
        _host.World.RegisterScene(1, "game", _ => { });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Records before it yields, so each entry marks the frame in which that part of the body ran.
    /// With 3 steps the enumerator needs a fourth resume to reach its end.
    /// </summary>
    private IEnumerator Count(string name, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            _ran.Add(name + i + "@" + Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Run_steps_a_routine_once_per_frame_and_across_scene_loads()
    {
        var routine = CoroutineRunner.Instance.Run(Count("a", 3));
        Assert.Same(CoroutineRunner.Instance, routine.Owner);

        _host.World.LoadScene(1);
        // Run has already executed the body up to its first yield in frame 0. Frames 1 and 2 add
        // the other two entries, and frame 3 resumes past the loop, which is what turns the state
        // to Finished.
        _host.Step(3);

        Assert.Equal(["a0@0", "a1@1", "a2@2"], _ran);
        Assert.Equal(RoutineState.Finished, routine.State);
    }

    [Fact]
    public void Stop_stops_one_routine_and_StopAll_every_routine_on_the_runner()
    {
        var runner = CoroutineRunner.Instance;
        var a = runner.Run(Count("a", 10));
        var b = runner.Run(Count("b", 10));
        var c = runner.Run(Count("c", 10));

        // Stopped before any step, so "a" leaves just its frame 0 entry, while "b" and "c" get one
        // more in frame 1 before StopAll ends them.
        runner.Stop(a);
        _host.Step();
        runner.StopAll();
        _host.Step(3);

        Assert.Equal(["a0@0", "b0@0", "c0@0", "b1@1", "c1@1"], _ran);
        Assert.All(new[] { a, b, c }, r => Assert.Equal(RoutineState.Stopped, r.State));
        // Passing null must be accepted quietly; an exception here would fail the test.
        runner.Stop(null);
    }
}
