/*
 * Checks how a world swaps scenes. RegisterScene ties an index to a builder; LoadScene only files
 * a request and returns an operation, and the swap comes at the end of the next stepped frame.
 * Objects not marked as kept are destroyed, the builder makes the new ones, and the operation is
 * then done. Most tests start from NewHostWithScenes, which has scene 0 already loaded through
 * LoadSceneNow.
 */
using System.Collections;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests;

public sealed class SceneLoadTests
{
    /// <summary>
    /// Scene 0 holds two parent and child pairs, one kept and one not, and scene 1 a single object.
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost NewHostWithScenes()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene(0, "boot", _ =>
        {
            var kept = new GameObject("Kept").AddComponent<Recorder>();
            new GameObject("KeptChild").AddComponent<Recorder>().Transform.SetParent(kept.Transform);
            // Only the parent is marked; KeptChild survives a load because it hangs below it.
            GameObject.KeepAcrossSceneLoads(kept.GameObject);
            var plain = new GameObject("Plain").AddComponent<Recorder>();
            new GameObject("PlainChild").Transform.SetParent(plain.Transform);
        });
        host.World.RegisterScene(1, "game", _ => new GameObject("Built").AddComponent<Recorder>());
        host.World.LoadSceneNow(0);
        return host;
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_and_keeps_only_kept_objects()
    {
        using var host = NewHostWithScenes();
        host.Step();
        var loaded = new List<int>();
        host.World.SceneLoaded += loaded.Add;
        SceneLoadOperation? load = null;
        var plain = host.World.FindObject("Plain")!.GetComponent<Recorder>()!;
        // Asks for the load in the middle of a frame, from Update, so the test can show that the
        // rest of that frame still runs with the old objects.
        plain.OnUpdateHook = _ => load = host.World.LoadScene(1);
        var journal = Journal.Start();

        host.Step();

        Assert.NotNull(load);
        Assert.True(load.IsDone);
        Assert.Equal([1], loaded);
        Assert.Equal(1, host.World.ActiveSceneIndex);
        // Sorted by name, so the order in which the world lists its objects does not matter.
        Assert.Equal(["Built", "Kept", "KeptChild"], host.World.Objects.Select(o => o.Name).Order());
        Assert.True(plain.GameObject.IsDestroyed);
        Assert.Contains("Plain.OnDestroy", journal);
        Assert.DoesNotContain("Kept.OnDestroy", journal);
        Assert.Equal("KeptChild", host.World.FindObject("Kept")!.Transform.GetChild(0).Name);
        // The plain object was still there for the whole frame.
        Assert.InRange(journal.IndexOf("Plain.OnPreRender"), 0, journal.IndexOf("Plain.OnDisable"));
        Assert.Equal(1, host.World.FindObject("Built")!.SceneIndex);
        // A kept object goes on carrying the index of the scene that built it, even though scene 1
        // is now active.
        Assert.Equal(0, host.World.FindObject("Kept")!.SceneIndex);
    }

    [Fact]
    public void Marking_a_child_as_kept_keeps_its_whole_hierarchy()
    {
        using var host = NewHostWithScenes();
        GameObject.KeepAcrossSceneLoads(host.World.FindObject("PlainChild")!);

        host.World.LoadScene(1);
        host.Step();

        Assert.NotNull(host.World.FindObject("Plain"));
        Assert.NotNull(host.World.FindObject("PlainChild"));
    }

    private static IEnumerator LoadAndWait(World world, List<string> seen)
    {
        var load = world.LoadScene(1);
        seen.Add("requested, done=" + load.IsDone);
        yield return load;
        seen.Add("resumed at frame " + Time.FrameCount + ", built=" + (world.FindObject("Built") is not null));
    }

    /// <summary>
    /// The request is made in frame 1 and the load lands at the end of frame 2, after the routines
    /// had their turn, so the routine goes on in frame 3 and already finds the new objects.
    /// </summary>
    [Fact]
    public void A_routine_on_a_kept_object_waits_for_the_load_to_complete()
    {
        using var host = NewHostWithScenes();
        var seen = new List<string>();
        var kept = host.World.FindObject("Kept")!.GetComponent<Recorder>()!;
        host.Step();

        kept.StartRoutine(LoadAndWait(host.World, seen));
        host.Step(2);

        Assert.Equal(["requested, done=False", "resumed at frame 3, built=True"], seen);
    }

    /// <summary>
    /// The earlier request is dropped: its scene is not built and its operation does not complete
    /// along with the winner's.
    /// </summary>
    [Fact]
    public void The_last_request_in_a_frame_wins()
    {
        using var host = NewHostWithScenes();
        var first = host.World.LoadScene(1);
        var second = host.World.LoadScene(0);

        host.Step();

        Assert.Equal(0, host.World.ActiveSceneIndex);
        Assert.True(second.IsDone);
        Assert.NotNull(host.World.FindObject("Plain"));
        Assert.Null(host.World.FindObject("Built"));
        Assert.False(first.IsDone);
    }

    /// <summary>
    /// The index is checked in the call, so the error reaches the caller and not the end of the
    /// frame.
    /// </summary>
    [Fact]
    public void Loading_an_unregistered_scene_fails_at_once()
    {
        using var host = NewHostWithScenes();

        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.LoadScene(7));
    }

    /// <summary>
    /// The builder's exception is logged and does not escape Step. The operation still completes,
    /// so a routine waiting on it is not left hanging.
    /// </summary>
    [Fact]
    public void A_failing_builder_is_logged_and_the_load_still_completes()
    {
        using var host = new HeadlessHost();
        host.World.RegisterScene(3, "broken", _ => throw new InvalidOperationException("builder broke"));

        var load = host.World.LoadScene(3);
        host.Step();

        Assert.True(load.IsDone);
        Assert.True(host.Log.Contains("builder broke", LogLevel.Exception));
    }
}
