/*
 * Tests adding components by class name through the static ComponentTypes registry. A class must
 * be registered before AddComponent or GetComponent is given its name; the tests then compare the
 * outcome with what adding by type would do. Registrations outlast the call and are not bound to a
 * host, so each test registers what it needs and relies on repeated registration being harmless.
 */
using Vorn.Engine.Tests.Support;

namespace Vorn.Engine.Tests;

/// <summary>Components added by their class name, as scripts add them.</summary>
public sealed class ComponentTypesTests
{
    [Fact]
    public void A_registered_class_is_added_by_name_wakes_as_if_added_by_type_and_is_found_by_the_same_name()
    {
        ComponentTypes.Register<Recorder>();
        using var host = new HeadlessHost();
        // The journal must be started before the component is added, because Awake runs inside
        // AddComponent. Start waits for the first host step.
        Journal.Start();
        var o = new GameObject("o");

        var added = o.AddComponent(nameof(Recorder));

        var recorder = Assert.IsType<Recorder>(added);
        Assert.Same(o, recorder.GameObject);
        Assert.Same(recorder, o.GetComponent(nameof(Recorder)));
        Assert.Contains("o.Awake", Journal.Lines);
        host.Step();
        Assert.Contains("o.Start", Journal.Lines);
    }

    /// <summary>
    /// The rows cover an unknown name, existing types that are refused by name, a wrong-case
    /// spelling and an empty name. The "Marker" row holds only while no test registers that class.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "NoSuchComponent", "No component class named 'NoSuchComponent'" },
        { nameof(Marker), "No component class named 'Marker'" },
        { "recorder", "No component class named 'recorder'" },
        { nameof(Transform), "No component class named 'Transform'" },
        { "", "No component class named ''" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_name_no_registered_class_has_is_refused_naming_it(string name, string message)
    {
        ComponentTypes.Register<Recorder>();
        using var host = new HeadlessHost();
        var o = new GameObject("o");

        var e = Assert.Throws<ArgumentException>(() => o.AddComponent(name));

        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
        // The count is still one, so the refused call left no half-added component behind.
        Assert.Single(o.Components);
    }

    [Fact]
    public void A_destroyed_object_takes_no_component_by_name()
    {
        ComponentTypes.Register<Recorder>();
        using var host = new HeadlessHost();
        var o = new GameObject("o");
        GameObject.DestroyImmediate(o);

        // The name is registered, so the failure can only be due to the destroyed object, and it
        // has its own exception type.
        var e = Assert.Throws<InvalidOperationException>(() => o.AddComponent(nameof(Recorder)));

        Assert.Contains("destroyed object o", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_classes_of_one_name_cannot_both_be_registered()
    {
        ComponentTypes.Register<First.Twin>();
        // Registering the same class again is accepted; only a different class with the same
        // simple name is a conflict.
        ComponentTypes.Register<First.Twin>();

        var e = Assert.Throws<InvalidOperationException>(ComponentTypes.Register<Second.Twin>);

        Assert.Contains(typeof(First.Twin).FullName!, e.Message, StringComparison.Ordinal);
        Assert.Contains(typeof(Second.Twin).FullName!, e.Message, StringComparison.Ordinal);
        // The refused registration leaves the earlier one in place.
        Assert.True(ComponentTypes.IsRegistered("Twin"));
    }
}

/// <summary>Two component classes of one name in different places.</summary>
public static class First
{
    public sealed class Twin : Component;
}

public static class Second
{
    /// <summary>
    /// Shares just the simple name with the other Twin. The full names differ by the enclosing
    /// class, which is why the error has to quote them.
    /// </summary>
    public sealed class Twin : Component;
}
