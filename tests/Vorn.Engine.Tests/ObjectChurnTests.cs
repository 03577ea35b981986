/*
 * Checks that a world keeps its order and bookkeeping while objects, components and children are
 * made and destroyed in numbers. Tests create a host first, because the objects they make name no
 * world yet appear in the host's. Destroy takes effect with the next step, while DestroyImmediate
 * acts at once. Recorder behaviours write lines such as "a1.Update" to the shared Journal, which
 * is started just before the action under test so that the lines read back belong to it. Expected
 * orders are computed from the indices used at creation.
 */
using System.Runtime.CompilerServices;
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests;

/// <summary>Many objects made and destroyed: order, children and activation stay as they were with few.</summary>
public sealed class ObjectChurnTests
{
    /// <summary>
    /// The list is built at once on purpose: a lazy sequence would create new objects each time it
    /// was enumerated. Index i in the list is the object named prefix + i.
    /// </summary>
    private static List<Recorder> Spawn(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new GameObject(prefix + i).AddComponent<Recorder>()).ToList();

    /// <summary>
    /// The dot in the suffix matters: "a1.LateUpdate" ends with "Update" but not with ".Update", so
    /// it is left out. What remains is the object's name.
    /// </summary>
    private static List<string> Updates() => Journal.Lines.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)).Select(l => l[..^".Update".Length]).ToList();

    [Fact]
    public void Updates_and_the_object_list_keep_creation_order_through_heavy_churn()
    {
        using var host = new HeadlessHost();
        var first = Spawn("a", 64);
        host.Step();

        // Half of them go at the end of the frame, a few at once in the middle of it; new ones come meanwhile.
        foreach (var r in first.Where((_, i) => i % 2 == 0))
            GameObject.Destroy(r.GameObject);
        // Runs in the middle of the update pass and removes one object near the caller and the
        // last of the first batch, both later in the order. The caller has an odd index, so it is
        // not among those already marked.
        first[1].OnUpdateHook = _ =>
        {
            GameObject.DestroyImmediate(first[63].GameObject);
            GameObject.DestroyImmediate(first[5].GameObject);
        };
        // Created while 32 destructions are still pending, so adding and removing meet in the same
        // frame.
        var second = Spawn("b", 10);
        host.Step();
        var third = Spawn("c", 3);
        Journal.Start();
        host.Step();

        // Of 64 objects the 32 odd ones remain, less 5 and 63, which makes 30; with 10 and 3
        // newcomers the list has 43 names, starting with a1.
        var expected = first.Where((_, i) => i % 2 == 1 && i != 5 && i != 63).Concat(second).Concat(third).Select(r => r.Name).ToList();
        Assert.Equal(expected, Updates());
        Assert.Equal(expected, host.World.Objects.Select(o => o.Name));
        // The search has to return the earliest created survivor, not just any match.
        Assert.Equal(expected[0], host.World.FindObjectOfType<Recorder>()!.Name);

        // Objects that moved up when the holes closed still go when destroyed.
        GameObject.DestroyImmediate(second[0].GameObject);
        // Removes the very first entry, after b0 from further inside, so both a front and an inner
        // position are covered.
        GameObject.DestroyImmediate(first[1].GameObject);
        Journal.Start();
        host.Step();
        expected.Remove(second[0].Name);
        expected.Remove(first[1].Name);
        Assert.Equal(expected, Updates());
        Assert.Equal(expected, host.World.Objects.Select(o => o.Name));
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnPreRender")]
    public void Each_per_frame_callback_keeps_creation_order_through_churn_and_skips_every_destroyed_behaviour(string callback)
    {
        using var host = new HeadlessHost();
        // Behaviours in every callback list mixed with behaviours in only one, so each list has its own holes.
        var all = Spawn("a", 48);
        // Sits on objects 0, 3, 6 up to 45, so the late update list holds 64 behaviours while the
        // others hold 48.
        var onlyLate = Enumerable.Range(0, 16).Select(i => all[i * 3].GameObject.AddComponent<LateOnly>()).ToList();
        host.Step();

        // Destroys the Recorder components, not their objects, so 32 of 48 behaviours go while the
        // LateOnly ones beside them live on.
        foreach (var r in all.Where((_, i) => i % 3 != 1))
            GameObject.Destroy(r);
        foreach (var late in onlyLate.Where((_, i) => i % 2 == 0))
            GameObject.Destroy(late);
        host.Step();
        // Sixteen remain: a1, a4, a7 and so on up to a46. The next loop takes the fourth of each
        // group of four, a10, a22, a34 and a46, leaving twelve.
        var survivors = all.Where((_, i) => i % 3 == 1).ToList();
        // Those that moved when the holes closed leave every list when they die.
        foreach (var r in survivors.Where((_, i) => i % 4 == 3))
            GameObject.DestroyImmediate(r);
        // The last LateOnly has index 15, which is odd, so it survived the first round and dies
        // only now, after the lists have changed.
        GameObject.DestroyImmediate(onlyLate[^1]);
        var journal = Journal.Start();
        host.Step();

        var expected = survivors.Where((_, i) => i % 4 != 3).Select(r => r.Name + "." + callback).ToList();
        if (callback == "LateUpdate")
        {
            // Eight odd indices survived the first round; SkipLast drops the one destroyed
            // separately, leaving seven.
            var late = onlyLate.Where((_, i) => i % 2 == 1).SkipLast(1).Select(l => l.Name + ".LateOnly");
            Assert.Equal(late, journal.Where(l => l.EndsWith(".LateOnly", StringComparison.Ordinal)));
        }
        Assert.Equal(expected, journal.Where(l => l.EndsWith("." + callback, StringComparison.Ordinal)));
    }

    /// <summary>Few deaths leave holes that stay open for a while; many make the lists close up, moving the survivors.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(40)]
    public void The_world_lets_go_of_what_it_destroyed_by_the_end_of_the_frame(int destroyed)
    {
        using var host = new HeadlessHost();
        // The objects are made and destroyed inside a separate method, so no local variable here
        // keeps one of them alive during the collection.
        var gone = DestroySome(host, destroyed);

        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.All(gone, w => Assert.False(w.IsAlive));
        // One more object than the parameter says is gone, the one destroyed after the first step.
        // The lone behaviour does not count, as its object stays: 2 gives 61 and 40 gives 23.
        Assert.Equal(64 - destroyed - 1, host.World.Objects.Count);
    }

    /// <summary>Destroys whole objects and lone behaviours, some only after the survivors moved; returns what it destroyed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> DestroySome(HeadlessHost host, int count)
    {
        var recorders = Spawn("a", 64);
        var lateOnly = recorders.Select(r => r.GameObject.AddComponent<LateOnly>()).ToList();
        host.Step();
        // Spreads the victims evenly by integer division: a count of 2 gives 0 and 32, a count of
        // 40 gives 0, 1, 3, 4, 6 and so on up to 62. Counts up to 64 give no duplicates.
        var doomed = Enumerable.Range(0, count).Select(i => i * 64 / count).ToHashSet();
        var kept = Enumerable.Range(0, 64).Where(i => !doomed.Contains(i)).ToList();
        var gone = new List<WeakReference>();
        foreach (var i in doomed)
        {
            gone.Add(new WeakReference(recorders[i]));
            gone.Add(new WeakReference(recorders[i].GameObject));
            GameObject.Destroy(recorders[i].GameObject);
        }
        // Loses only its LateOnly; the object and its Recorder stay in the world.
        var lone = lateOnly[kept[0]];
        gone.Add(new WeakReference(lone));
        GameObject.Destroy(lone);
        host.Step();
        // Index 63 for both counts used, so this is the last survivor, the one with the most gaps
        // before it to close. It is destroyed only after the step has dealt with the first deaths.
        var moved = recorders[kept[^1]];
        gone.Add(new WeakReference(moved));
        gone.Add(new WeakReference(moved.GameObject));
        GameObject.DestroyImmediate(moved.GameObject);
        host.Step();
        // Only weak references leave the method; returning the objects themselves would keep them
        // alive.
        return gone;
    }

    /// <summary>
    /// The removed positions are the first, an inner one and the last of four. Removing the first
    /// also changes which marker a single lookup returns.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void An_object_with_many_components_keeps_their_order_when_one_goes(int removed)
    {
        using var host = new HeadlessHost();
        var o = new GameObject("A");
        var markers = Enumerable.Range(0, 4).Select(i =>
        {
            var marker = o.AddComponent<Marker>();
            marker.Label = "m" + i;
            return marker;
        }).ToList();

        GameObject.DestroyImmediate(markers[removed]);
        var kept = markers.Where((_, i) => i != removed).ToList();
        Assert.Equal(kept, o.GetComponents<Marker>());
        // The transform is itself a component and comes first, ahead of the markers.
        Assert.Equal(kept.Prepend<Component>(o.Transform), o.Components);
        Assert.Same(kept[0], o.GetComponent<Marker>());
        Assert.Same(kept[0], o.GetComponent("Marker"));

        // Added after a removal, it comes last, and the object's destruction takes every component.
        var recorder = o.AddComponent<Recorder>();
        Assert.Same(recorder, o.Components[^1]);
        GameObject.DestroyImmediate(o);
        Assert.All(kept, m => Assert.True(m.IsDestroyed));
        Assert.True(recorder.IsDestroyed);
    }

    [Fact]
    public void A_dying_parent_takes_its_many_children_first_in_order_and_lets_go_of_them()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P").AddComponent<Recorder>();
        var children = Spawn("c", 40);
        foreach (var child in children)
        {
            child.Transform.SetParent(parent.Transform);
            // Gives each child a child of its own, such as c0g under c0, so the order is checked
            // over two levels.
            new GameObject(child.Name + "g").AddComponent<Recorder>().Transform.SetParent(child.Transform);
        }
        var journal = Journal.Start();

        GameObject.DestroyImmediate(parent.GameObject);

        // Depth first, with the deepest object ahead of its parent: c0g, c0, c1g, c1 and so on,
        // with P last, 81 lines in all.
        var expected = children.SelectMany(c => new[] { c.Name + "g.OnDestroy", c.Name + ".OnDestroy" }).Append("P.OnDestroy");
        Assert.Equal(expected, journal.Where(l => l.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        // The links are cut in both directions: children no longer name a parent, and the parent
        // counts no children.
        Assert.All(children, c => Assert.Null(c.Transform.Parent));
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Empty(host.World.Objects);
    }

    [Fact]
    public void Destroying_some_children_of_a_live_parent_keeps_the_others_in_order()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        var children = Spawn("c", 10);
        foreach (var child in children)
            child.Transform.SetParent(parent.Transform);

        // The first, an inner and the last child, so each kind of gap in the child list occurs.
        foreach (var i in new[] { 0, 4, 9 })
            GameObject.Destroy(children[i].GameObject);
        host.Step();

        Assert.Equal(["c1", "c2", "c3", "c5", "c6", "c7", "c8"], parent.Transform.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_sibling_moved_away_while_its_parent_dies_is_still_destroyed_and_leaves_its_new_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        var elsewhere = new GameObject("E");
        var (first, second) = (new GameObject("c0").AddComponent<Recorder>(), new GameObject("c1").AddComponent<Recorder>());
        first.Transform.SetParent(parent.Transform);
        second.Transform.SetParent(parent.Transform);
        // Changes the parent's child list while the parent is being destroyed. The second child
        // must neither escape by moving nor stay behind in its new parent's list.
        first.OnDestroyHook = _ => second.Transform.SetParent(elsewhere.Transform);

        GameObject.DestroyImmediate(parent);

        Assert.True(second.IsDestroyed);
        Assert.Equal(0, elsewhere.Transform.ChildCount);
        Assert.Null(second.Transform.Parent);
    }

    [Fact]
    public void Destruction_asked_for_several_times_in_a_frame_happens_once()
    {
        using var host = new HeadlessHost();
        var recorder = new GameObject("A").AddComponent<Recorder>();
        host.Step();
        var journal = Journal.Start();

        // Mixes requests for the component and for its object, each made twice, before one step
        // carries them out. The component is reached both ways but may be told only once.
        GameObject.Destroy(recorder);
        GameObject.Destroy(recorder.GameObject);
        GameObject.Destroy(recorder.GameObject);
        GameObject.Destroy(recorder);
        host.Step();

        Assert.Single(journal, "A.OnDestroy");
        Assert.Single(journal, "A.OnDisable");
    }

    [Fact]
    public void A_component_switched_off_and_on_before_its_first_frame_starts_once()
    {
        using var host = new HeadlessHost();
        var recorder = new GameObject("A").AddComponent<Recorder>();
        // Toggles both the component and its object before any frame has run. Each return to
        // active could queue another start, which would show as a second "A.Start" line.
        recorder.Enabled = false;
        recorder.Enabled = true;
        recorder.GameObject.SetActive(false);
        recorder.GameObject.SetActive(true);
        var journal = Journal.Start();

        host.Step(2);

        Assert.Single(journal, "A.Start");
        Assert.Equal(2, journal.Count(l => l == "A.Update"));
    }

    /// <summary>Moves a root R (child C, grandchild G) under a parent P inside a grandparent Q, with one of them switched off.</summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("P", false)]
    [InlineData("Q", false)]
    [InlineData("C", false)]
    public void Moving_a_branch_under_another_passes_the_new_parents_state_down_to_the_grandchild(string switchedOff, bool grandchildActive)
    {
        using var host = new HeadlessHost();
        var q = new GameObject("Q");
        var p = new GameObject("P");
        p.Transform.SetParent(q.Transform);
        var r = new GameObject("R");
        var c = new GameObject("C");
        c.Transform.SetParent(r.Transform);
        var g = new GameObject("G").AddComponent<Recorder>();
        g.Transform.SetParent(c.Transform);
        // When no object has the given name, SingleOrDefault returns null and nothing is switched
        // off. It runs before the move, so the state must travel down with the new parent and not
        // through a later SetActive.
        new[] { q, p, c }.SingleOrDefault(o => o.Name == switchedOff)?.SetActive(false);

        r.Transform.SetParent(p.Transform);
        Assert.Equal(grandchildActive, g.GameObject.ActiveInHierarchy);
        Assert.Equal(grandchildActive, g.IsActiveAndEnabled);

        // Back out, and everything that is not switched off itself is active again.
        r.Transform.SetParent(null);
        // Detached from P, the branch no longer feels P or Q being off, though both still are.
        // Only C's own switch still counts for G.
        Assert.Equal(switchedOff != "C", g.GameObject.ActiveInHierarchy);
        q.SetActive(true);
        p.SetActive(true);
        c.SetActive(true);
        r.Transform.SetParent(p.Transform);
        Assert.True(g.IsActiveAndEnabled);
        // The switch has to pass through P, R and C before it reaches G, which now hangs four
        // levels below.
        q.SetActive(false);
        Assert.False(g.IsActiveAndEnabled);
    }

    private sealed class LateOnly : Behaviour
    {
        /// <summary>
        /// Uses a suffix of its own, so these lines are not mistaken for the Recorder's
        /// ".LateUpdate" lines in the same journal.
        /// </summary>
        protected override void LateUpdate() => Journal.Add(Name + ".LateOnly");
    }
}
