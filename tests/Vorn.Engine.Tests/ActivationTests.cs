/*
 * Pins down when component callbacks run as objects are switched on, switched off or moved, and
 * which objects the lookups see. The activation tests put Recorder components on objects, start a
 * journal at the moment of interest and compare its entries, so the place of Journal.Start decides
 * which callbacks count. The lookup tests share one small tree with an inactive branch and tell
 * the results apart by Marker labels. Each test creates its HeadlessHost before any object, and
 * host.Step runs the frames.
 */
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests;

public sealed class ActivationTests
{
    [Fact]
    public void Deactivating_a_parent_switches_off_the_childrens_callbacks()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P").AddComponent<Recorder>();
        var child = new GameObject("C").AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        // One frame passes before the journal starts, so Awake, the first OnEnable and Start are
        // already over and do not appear in the lists below.
        host.Step();
        var journal = Journal.Start();

        parent.GameObject.SetActive(false);
        // No step comes between: SetActive runs the callbacks before it returns, the parent's
        // first.
        Assert.Equal(["P.OnDisable", "C.OnDisable"], journal);
        // Only the parent's own flag changed. The child keeps ActiveSelf true, and its inactive
        // state in the hierarchy comes from the parent.
        Assert.True(child.GameObject.ActiveSelf);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.False(child.IsActiveAndEnabled);

        journal.Clear();
        host.Step(2);
        Assert.Empty(journal);

        parent.GameObject.SetActive(true);
        host.Step();
        // The filter drops LateUpdate and the entries ending in Render, leaving the order of
        // enabling and updating. Start is absent because it does not run a second time.
        Assert.Equal(["P.OnEnable", "C.OnEnable", "P.Update", "C.Update"], journal.Where(l => !l.EndsWith("Render", StringComparison.Ordinal) && !l.EndsWith("LateUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_child_switched_off_itself_stays_off_when_its_parent_comes_back()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        var child = new GameObject("C").AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        // The child's own flag goes off first, so the parent's return cannot enable it; the
        // journal starts after both calls and must stay empty.
        child.GameObject.SetActive(false);
        parent.SetActive(false);
        var journal = Journal.Start();

        parent.SetActive(true);
        host.Step();

        Assert.Empty(journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_the_object_is_activated()
    {
        using var host = new HeadlessHost();
        var o = new GameObject("A");
        o.SetActive(false);
        var journal = Journal.Start();

        o.AddComponent<Recorder>();
        host.Step(2);
        Assert.Empty(journal);

        o.SetActive(true);
        // Awake and OnEnable have run by the time SetActive returns, while Start waits for the
        // next frame and comes just before the first Update.
        Assert.Equal(["A.Awake", "A.OnEnable"], journal);
        host.Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update"], journal.Take(4));
    }

    [Fact]
    public void A_component_under_an_inactive_parent_wakes_when_it_is_moved_out()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        var journal = Journal.Start();
        child.AddComponent<Recorder>();
        Assert.Empty(journal);

        // With no parent, the child depends on its own flag alone, which was never cleared. It
        // becomes active and its delayed Awake runs inside this call.
        child.Transform.SetParent(null);

        Assert.Equal(["C.Awake", "C.OnEnable"], journal);
    }

    [Fact]
    public void A_component_that_disables_itself_in_Awake_gets_no_OnEnable()
    {
        using var host = new HeadlessHost();
        // The journal starts before AddComponent, because Awake runs inside that call on an active
        // object.
        var journal = Journal.Start();
        var o = new GameObject("A");

        o.AddComponent<SelfDisabling>();
        host.Step();

        Assert.Equal(["A.Awake"], journal);
    }

    private sealed class SelfDisabling : Recorder
    {
        protected override void Awake()
        {
            // The base method writes the A.Awake entry that the test expects. Disabling here,
            // still within Awake, suppresses OnEnable, and the step that follows brings no Start
            // or Update either.
            base.Awake();
            Enabled = false;
        }
    }
}

public sealed class LookupTests
{
    // root ─┬─ mid (inactive, marker "mid") ── leaf (marker "leaf")
    //       └─ side (marker "side")
    private static (GameObject Root, GameObject Mid, GameObject Leaf, GameObject Side) NewTree()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform);
        mid.AddComponent<Marker>().Label = "mid";
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        leaf.AddComponent<Marker>().Label = "leaf";
        var side = new GameObject("side");
        side.Transform.SetParent(root.Transform);
        side.AddComponent<Marker>().Label = "side";
        // Deactivated last, when the tree is complete. The leaf keeps its own flag on and is
        // inactive only through mid, so the tests cover both kinds of inactive object.
        mid.SetActive(false);
        return (root, mid, leaf, side);
    }

    /// <summary>
    /// Inline data can hold only constants, so the cases name their start object. Any name other
    /// than the first three gives side.
    /// </summary>
    private static GameObject Pick(string name, (GameObject Root, GameObject Mid, GameObject Leaf, GameObject Side) tree) => name switch
    {
        "root" => tree.Root,
        "mid" => tree.Mid,
        "leaf" => tree.Leaf,
        _ => tree.Side,
    };

    /// <summary>
    /// From root without inactive objects, mid and its subtree are passed over and side is found;
    /// with them, mid comes first. Starting at the inactive mid gives null, so the start object is
    /// held to the same rule.
    /// </summary>
    [Theory]
    [InlineData("root", false, "side")]
    [InlineData("root", true, "mid")]
    [InlineData("mid", false, null)]
    [InlineData("mid", true, "mid")]
    [InlineData("side", false, "side")]
    public void GetComponentInChildren(string from, bool includeInactive, string? expected)
    {
        using var host = new HeadlessHost();
        var start = Pick(from, NewTree());

        Assert.Equal(expected, start.GetComponentInChildren<Marker>(includeInactive)?.Label);
    }

    /// <summary>
    /// The order is depth first: leaf comes before side although it lies deeper. A search level by
    /// level would give mid,side,leaf.
    /// </summary>
    [Theory]
    [InlineData("root", false, "side")]
    [InlineData("root", true, "mid,leaf,side")]
    [InlineData("mid", false, "")]
    public void GetComponentsInChildren(string from, bool includeInactive, string expected)
    {
        using var host = new HeadlessHost();
        var start = Pick(from, NewTree());

        Assert.Equal(expected, string.Join(",", start.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.Label)));
    }

    /// <summary>
    /// From leaf, leaf and mid are both inactive and root has no marker, so the result is null;
    /// with inactive objects included, the leaf's own marker is found first.
    /// </summary>
    [Theory]
    [InlineData("leaf", false, null)]
    [InlineData("leaf", true, "leaf")]
    [InlineData("side", false, "side")]
    [InlineData("root", false, null)]
    public void GetComponentInParent(string from, bool includeInactive, string? expected)
    {
        using var host = new HeadlessHost();
        var start = Pick(from, NewTree());

        Assert.Equal(expected, start.GetComponentInParent<Marker>(includeInactive)?.Label);
    }

    [Fact]
    public void GetComponentInParent_finds_an_active_ancestor_above_an_inactive_one()
    {
        using var host = new HeadlessHost();
        var tree = NewTree();
        tree.Root.AddComponent<Marker>().Label = "root";
        // Without its own marker the leaf forces the search upwards. It then passes the inactive
        // mid and goes on to root, instead of stopping at mid.
        GameObject.DestroyImmediate(tree.Leaf.GetComponent<Marker>());

        Assert.Equal("root", tree.Leaf.GetComponentInParent<Marker>()?.Label);
        Assert.Equal("mid", tree.Leaf.GetComponentInParent<Marker>(includeInactive: true)?.Label);
    }

    [Fact]
    public void Find_sees_only_active_live_objects()
    {
        using var host = new HeadlessHost();
        var tree = NewTree();

        Assert.Same(tree.Side, GameObject.Find("side"));
        Assert.Null(GameObject.Find("mid"));
        // The leaf's own flag is on, so this shows that Find goes by the state in the hierarchy.
        Assert.Null(GameObject.Find("leaf"));
        Assert.Null(GameObject.Find("nothing"));

        GameObject.DestroyImmediate(tree.Side);
        Assert.Null(GameObject.Find("side"));
    }

    [Fact]
    public void FindObjectOfType_skips_inactive_objects_unless_asked_and_never_returns_destroyed_ones()
    {
        using var host = new HeadlessHost();
        var tree = NewTree();
        var world = host.World;

        Assert.Equal("side", world.FindObjectOfType<Marker>()?.Label);
        // Mid was created before the other marked objects and also comes first in the tree, so
        // this case does not tell those two orders apart.
        Assert.Equal("mid", world.FindObjectOfType<Marker>(includeInactive: true)?.Label);
        Assert.Equal(["side"], world.FindObjectsOfType<Marker>().Select(m => m.Label));

        GameObject.DestroyImmediate(tree.Side);
        // Mid and leaf still exist but are inactive, so destroying side leaves nothing for the
        // default search.
        Assert.Null(world.FindObjectOfType<Marker>());
        Assert.Null(world.FindObjectOfType<Recorder>(includeInactive: true));
    }
}
