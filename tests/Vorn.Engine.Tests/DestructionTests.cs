/*
 * Pins down when and in what order objects and components are destroyed: at the end of the frame
 * for Destroy, inside the call for DestroyImmediate. Each test opens a HeadlessHost before it
 * creates any object, attaches Recorder components whose callbacks write lines such as
 * "P.OnDestroy" to the Journal, and then steps frames. The Journal is reached through static calls
 * and started after the set-up, so the compared lines hold only what the tested action caused.
 * Where destruction is deferred, a test looks at the state both before and after the step that
 * carries it out.
 */
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests;

public sealed class DestructionTests
{
    /// <summary>
    /// Adding a component runs its Awake and OnEnable, so both have happened when this returns,
    /// while Start waits for a stepped frame. The host must already be open.
    /// </summary>
    private static (Recorder Parent, Recorder Child) NewPair()
    {
        var parent = new GameObject("P").AddComponent<Recorder>();
        var child = new GameObject("C").AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        return (parent, child);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        using var host = new HeadlessHost();
        var (parent, child) = NewPair();
        host.Step();
        var seenDuringFrame = new List<bool>();
        // The hook clears itself first, so that Destroy is asked for once. What it then sees is
        // collected in a list and checked after the step, outside the callback.
        parent.OnUpdateHook = self =>
        {
            self.OnUpdateHook = null;
            GameObject.Destroy(self.GameObject);
            seenDuringFrame.Add(self.GameObject.IsDestroyed);
            seenDuringFrame.Add(GameObject.Find("P") is null);
        };
        var journal = Journal.Start();

        host.Step();

        Assert.Equal([false, false], seenDuringFrame);
        // Still updated, late-updated and drawn in the frame it was destroyed in.
        Assert.Contains("P.LateUpdate", journal);
        Assert.Contains("C.LateUpdate", journal);
        Assert.True(parent.GameObject.IsDestroyed);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("P"));
        Assert.Null(GameObject.Find("C"));
        Assert.Empty(host.World.Objects);
        // The slice takes the last two lines of each object, so OnDestroy must be the very last
        // thing it writes, with OnDisable just before it. The order between P and C is left open
        // here.
        foreach (var name in new[] { "P", "C" })
        {
            var own = Journal.Of(name + ".");
            Assert.Equal([name + ".OnDisable", name + ".OnDestroy"], own[^2..]);
        }

        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void DestroyImmediate_destroys_at_once()
    {
        using var host = new HeadlessHost();
        var (parent, child) = NewPair();
        var journal = Journal.Start();

        GameObject.DestroyImmediate(parent.GameObject);

        Assert.True(parent.GameObject.IsDestroyed);
        Assert.True(child.GameObject.IsDestroyed);
        // The child goes completely before its parent starts, and OnDisable comes before OnDestroy
        // for each. There is no Start or Update line because no frame has been stepped.
        Assert.Equal(["C.OnDisable", "C.OnDestroy", "P.OnDisable", "P.OnDestroy"], journal);
        Assert.Empty(host.World.Objects);
    }

    [Fact]
    public void Destroying_a_child_detaches_it_and_leaves_the_parent()
    {
        using var host = new HeadlessHost();
        var (parent, child) = NewPair();

        GameObject.Destroy(child.GameObject);
        // The link to the parent is kept until the frame ends: the count is still 1 after the call
        // and drops to 0 only with the step.
        Assert.Equal(1, parent.Transform.ChildCount);
        host.Step();

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent.GameObject.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        using var host = new HeadlessHost();
        var recorder = new GameObject("A").AddComponent<Recorder>();
        var marker = recorder.GameObject.AddComponent<Marker>();
        host.Step();
        var journal = Journal.Start();

        // Passing the component instead of its GameObject limits the destruction to that
        // component. It can still be looked up until the step has run.
        GameObject.Destroy(recorder);
        Assert.Same(recorder, recorder.GetComponent<Recorder>());
        host.Step();

        // The lookup goes through the marker, which lives on the same object and is still there
        // after the recorder is gone.
        Assert.Null(marker.GetComponent<Recorder>());
        Assert.False(recorder.GameObject.IsDestroyed);
        Assert.Same(marker, recorder.GameObject.GetComponent<Marker>());
        // The doomed component gets its whole frame, drawing included, before OnDisable and
        // OnDestroy end it.
        Assert.Equal(["A.Update", "A.LateUpdate", "A.OnPreRender", "A.OnDisable", "A.OnDestroy"], journal);
    }

    [Fact]
    public void An_object_destroyed_from_OnDestroy_goes_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("A").AddComponent<Recorder>();
        var second = new GameObject("B").AddComponent<Recorder>();
        // This request arrives while the queue is already being emptied, so B is gone after the
        // same step only if the emptying goes on until nothing is left.
        first.OnDestroyHook = _ => GameObject.Destroy(second.GameObject);
        host.Step();
        var journal = Journal.Start();

        GameObject.Destroy(first.GameObject);
        host.Step();

        Assert.True(second.GameObject.IsDestroyed);
        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    /// <summary>Enough at once to fill several chunks of the queue, which also grows while it is emptied.</summary>
    [Fact]
    public void Thousands_destroyed_in_one_frame_go_in_the_order_asked_and_those_their_OnDestroy_asks_for_follow()
    {
        using var host = new HeadlessHost();
        var first = Enumerable.Range(0, 2_500).Select(i => new GameObject("a" + i).AddComponent<Recorder>()).ToList();
        var late = Enumerable.Range(0, 1_500).Select(i => new GameObject("b" + i).AddComponent<Recorder>()).ToList();
        // Only a0 to a1499 get a hook; a1500 to a2499 ask for nothing. The object is copied to a
        // local because a for loop's lambdas share one i: read later, late[i] would use the final
        // 1500, which is past the end.
        for (var i = 0; i < late.Count; i++)
        {
            var next = late[i];
            first[i].OnDestroyHook = _ => GameObject.Destroy(next.GameObject);
        }
        host.Step();
        var journal = Journal.Start();

        foreach (var r in first)
            GameObject.Destroy(r.GameObject);
        host.Step();

        // All 2,500 "a" objects come first and the 1,500 "b" objects after them. So b0, asked for
        // while a0 is being destroyed, still follows a2499.
        var expected = first.Concat(late).Select(r => r.Name + ".OnDestroy");
        Assert.Equal(expected, journal.Where(l => l.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        Assert.Empty(host.World.Objects);

        // The emptied queue takes the next frame's destructions from its start.
        var again = Enumerable.Range(0, 1_100).Select(i => new GameObject("c" + i).AddComponent<Recorder>()).ToList();
        // This frame takes the new objects through their Start, and clearing the journal then
        // leaves only lines from the frame that destroys them.
        host.Step();
        journal.Clear();
        foreach (var r in again)
            GameObject.Destroy(r.GameObject);
        host.Step();
        Assert.Equal(again.Select(r => r.Name + ".OnDestroy"), journal.Where(l => l.EndsWith(".OnDestroy", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_component_destroyed_before_its_first_frame_never_starts()
    {
        using var host = new HeadlessHost();
        var recorder = new GameObject("A").AddComponent<Recorder>();
        var journal = Journal.Start();

        GameObject.DestroyImmediate(recorder);
        host.Step();

        // OnDisable and OnDestroy run even without a Start, as they answer the OnEnable and Awake
        // that ran when the component was added.
        Assert.Equal(["A.OnDisable", "A.OnDestroy"], journal);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        using var host = new HeadlessHost();
        var o = new GameObject("A");

        // The refusal comes from the call itself, not from the end of the frame, so no step is
        // needed.
        Assert.Throws<InvalidOperationException>(() => GameObject.Destroy(o.Transform));
    }
}
