/*
 * Checks when a trigger collider reports another collider entering and leaving it. Each test
 * builds a TriggerScene, moves the visitor or changes one of the pair, runs the physics and
 * compares the recorded event list, so the number and the order of events are both asserted. The
 * scene subscribes its recorders before anything runs, so an event raised during set-up would show
 * up too.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>A static trigger box at the origin and a kinematic sphere beside it, with the trigger's events written down.</summary>
    private sealed class TriggerScene : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly BoxCollider Trigger;
        public readonly Rigidbody Visitor;
        public readonly List<string> Events = [];

        public TriggerScene()
        {
            Trigger = Scene.Box(Vector3.Zero, new Vector3(2, 2, 2), name: "gate");
            Trigger.IsTrigger = true;
            Trigger.TriggerEntered += other => Events.Add("enter " + other.Name);
            Trigger.TriggerExited += other => Events.Add("leave " + other.Name);
            // At x = 5 the sphere spans 4.5 to 5.5, clear of the trigger's face at 1, so the list
            // must still be empty after the set-up run.
            Visitor = Scene.Body(new Vector3(5, 0, 0), name: "walker");
            Visitor.IsKinematic = true;
            Scene.Run(2);
        }

        public void MoveVisitor(float x)
        {
            Visitor.Transform.Position = new Vector3(x, 0, 0);
            Scene.Run(1);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_moving_collider_enters_once_and_leaves_once()
    {
        using var t = new TriggerScene();
        Assert.Empty(t.Events);
        t.MoveVisitor(1.2f); // the sphere's radius 0.5 reaches inside the box's face at 1
        t.MoveVisitor(0);
        // The sphere now spans -1.7 to -0.7 and still crosses the face at -1, so no leave event is
        // due before the move to -5.
        t.MoveVisitor(-1.2f);
        Assert.Equal(["enter walker"], t.Events);
        t.MoveVisitor(-5);
        Assert.Equal(["enter walker", "leave walker"], t.Events);
    }

    [Theory]
    [InlineData("visitor disabled")]
    [InlineData("visitor destroyed")]
    [InlineData("trigger disabled")]
    [InlineData("no longer a trigger")]
    public void A_pair_that_goes_away_leaves(string how)
    {
        using var t = new TriggerScene();
        t.MoveVisitor(0);
        switch (how)
        {
            case "visitor disabled":
                t.Visitor.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case "visitor destroyed":
                GameObject.Destroy(t.Visitor.GameObject);
                break;
            case "trigger disabled":
                t.Trigger.Enabled = false;
                break;
            case "no longer a trigger":
                t.Trigger.IsTrigger = false;
                break;
        }
        // The visitor has not moved since it entered, so the leave event can only come from the
        // change made in the switch.
        t.Scene.Run(2);
        Assert.Equal(["enter walker", "leave walker"], t.Events);
    }

    [Fact]
    public void Static_colliders_never_enter_a_static_trigger()
    {
        using var t = new TriggerScene();
        // The wall's centre lies between the trigger's faces at -1 and 1, so the two overlap
        // whatever the wall's size.
        t.Scene.Box(new Vector3(0.5f, 0, 0), name: "wall");
        t.Scene.Run(3);
        Assert.Empty(t.Events);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear()
    {
        using var t = new TriggerScene();
        // This listener sits between the scene's recorder and the one added next. A plain
        // multicast call would stop at the throw, so hearing "second walker" shows that a failure
        // does not end the round.
        t.Trigger.TriggerEntered += _ => throw new InvalidOperationException("listener broke");
        t.Trigger.TriggerEntered += other => t.Events.Add("second " + other.Name);
        t.MoveVisitor(0);
        Assert.Equal(["enter walker", "second walker"], t.Events);
        Assert.True(t.Scene.Host.Log.Contains("listener broke", LogLevel.Exception));
    }
}
