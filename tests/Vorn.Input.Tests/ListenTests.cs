/*
 * Covers rebinding: an action listens, frames of input are fed in through InputWorld, and the set
 * ends by reporting a binding or null through ListenEnded. Listening starts on the action, while
 * its progress, options and end are read from the set. InputWorld.Frame queues one change and
 * steps once, so a press and a release that must be seen apart need separate calls. Keys, buttons
 * and axes keep their state between frames until a later change, and several tests depend on that.
 */
namespace Vorn.Input.Tests;

public sealed class ListenTests
{
    [Fact]
    public void The_next_key_worked_binds_at_its_release_while_a_key_held_before_and_the_action_itself_count_for_nothing()
    {
        using var w = new InputWorld();
        var jump = w.Set.CreateAction("Jump");
        jump.AddBinding(new KeyCombination(Key.X));
        var ended = new List<(InputAction, InputBinding?)>();
        w.Set.ListenEnded += (a, b) => ended.Add((a, b));
        // Both keys go down before listening starts: A is the key held before, and X is the
        // action's own binding, which makes IsPressed true.
        w.Frame(i =>
        {
            i.SetKey(Key.A, true);
            i.SetKey(Key.X, true);
        });
        Assert.True(jump.IsPressed);

        jump.ListenForBinding();
        // A and X are still held when B goes down, yet the binding expected below is B alone and
        // not a combination of the three.
        w.Frame(i => i.SetKey(Key.B, true));
        Assert.False(jump.IsPressed); // a listening set reads nothing
        // Letting go of a key that was down before listening must not count as the release that
        // ends it.
        w.Frame(i => i.SetKey(Key.A, false));
        Assert.Same(jump, w.Set.ListeningAction);
        w.Frame(i => i.SetKey(Key.B, false));

        Assert.False(w.Set.IsListening);
        // Single also proves that ListenEnded was raised once for the whole sequence.
        var (action, bound) = Assert.Single(ended);
        Assert.Same(jump, action);
        Assert.Equal(new KeyCombination(Key.B), bound!.Keys);
        Assert.Equal(["Keys X", "Keys B"], jump.Bindings.Select(b => b.ToString()));
    }

    [Fact]
    public void Keys_pressed_together_bind_as_one_combination_when_the_first_is_let_go()
    {
        using var w = new InputWorld();
        var save = w.Set.CreateAction("Save");

        save.ListenForBinding();
        w.Frame(i => i.SetKey(Key.LeftControl, true));
        w.Frame(i => i.SetKey(Key.S, true));
        Assert.True(w.Set.IsListening);
        // LeftControl is still down here. The first release closes the combination, and the keys
        // keep the order in which they were pressed.
        w.Frame(i => i.SetKey(Key.S, false));

        Assert.Equal("Keys LeftControl+S", Assert.Single(save.Bindings).ToString());
    }

    /// <summary>
    /// The first two names bind with the option off, so they count as known controllers. "Test Pad"
    /// and an empty name bind only with the option on.
    /// </summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", false, true)]
    [InlineData("Sony Interactive Entertainment DualSense Wireless Controller", false, true)]
    [InlineData("Test Pad", false, false)]
    [InlineData("Test Pad", true, true)]
    [InlineData("", true, true)]
    public void A_pad_control_binds_at_its_release_from_an_unknown_controller_only_when_the_options_include_them(string name, bool includeUnknown, bool binds)
    {
        using var w = new InputWorld();
        w.Set.ListenOptions.IncludeUnknownControllers = includeUnknown;
        var fire = w.Set.CreateAction("Fire");
        var pad = w.ConnectPad(name);

        fire.ListenForBinding();
        // The change ignores its argument because pad is already the state object of slot 0. The
        // write still has to happen inside Frame so that it lands in that frame's poll.
        w.Frame(_ => pad.SetButton(PadButton.South, true));
        Assert.True(w.Set.IsListening);
        w.Frame(_ => pad.SetButton(PadButton.South, false));

        // A control that is not accepted does not end listening, so the set is still waiting after
        // the release.
        Assert.Equal(!binds, w.Set.IsListening);
        Assert.Equal(binds ? [PadControl.South] : [], fire.Bindings.Select(b => b.PadControl));
    }

    [Fact]
    public void A_stick_pushed_before_listening_binds_only_once_let_go_and_pushed_again()
    {
        using var w = new InputWorld();
        var move = w.Set.CreateAction("Move");
        var pad = w.ConnectPad();
        // The stick is at full deflection before listening, and the empty frame that follows must
        // not bind it.
        w.Frame(_ => pad.SetAxis(PadAxis.LeftX, 1));

        move.ListenForBinding();
        w.Frame();
        w.Frame(_ => pad.SetAxis(PadAxis.LeftX, 0));
        Assert.True(w.Set.IsListening);
        // A fresh push to 0.9 followed by 0.1 binds. The stick need not return to exactly 0 to
        // count as let go, and positive X gives LeftStickRight.
        w.Frame(_ => pad.SetAxis(PadAxis.LeftX, 0.9f));
        w.Frame(_ => pad.SetAxis(PadAxis.LeftX, 0.1f));

        Assert.Equal(PadControl.LeftStickRight, Assert.Single(move.Bindings).PadControl);
    }

    [Fact]
    public void A_wheel_step_binds_at_once_a_mouse_button_at_its_release_and_moving_the_mouse_never()
    {
        using var w = new InputWorld();
        var zoom = w.Set.CreateAction("Zoom");
        var click = w.Set.CreateAction("Click");

        zoom.ListenForBinding();
        // Two positions are set so that the second frame contains a real move of 290 along X while
        // listening.
        w.Frame(i => i.MousePosition = new(10, 10));
        w.Frame(i => i.MousePosition = new(300, 10));
        Assert.True(w.Set.IsListening);
        // A wheel step has no release to wait for, so this single frame binds. Negative Y gives
        // NegativeScrollWheel.
        w.Frame(i => i.ScrollDelta = new(0, -1));
        Assert.Equal(MouseControl.NegativeScrollWheel, Assert.Single(zoom.Bindings).MouseControl);

        click.ListenForBinding();
        w.Frame(i => i.SetButton(MouseButton.Right, true));
        Assert.True(w.Set.IsListening);
        w.Frame(i => i.SetButton(MouseButton.Right, false));
        Assert.Equal(MouseControl.RightButton, Assert.Single(click.Bindings).MouseControl);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void Devices_the_options_leave_out_are_not_listened_to(bool keys, bool pads, bool mouse)
    {
        using var w = new InputWorld();
        w.Set.ListenOptions.IncludeKeys = keys;
        w.Set.ListenOptions.IncludePads = pads;
        w.Set.ListenOptions.IncludeMouse = mouse;
        var action = w.Set.CreateAction("A");
        var pad = w.ConnectPad();

        action.ListenForBinding();
        // The three devices are pressed in one frame and released in one frame, so timing cannot
        // decide the winner. With keys off, North is expected; in the other two rows K is.
        w.Frame(i =>
        {
            i.SetKey(Key.K, true);
            pad.SetButton(PadButton.North, true);
            i.SetButton(MouseButton.Middle, true);
        });
        w.Frame(i =>
        {
            i.SetKey(Key.K, false);
            pad.SetButton(PadButton.North, false);
            i.SetButton(MouseButton.Middle, false);
        });

        // Keys come before pads, pads before the mouse: the first device listened to wins.
        var expected = keys ? "Keys K" : pads ? "PadControl North" : "Mouse MiddleButton";
        Assert.Equal(expected, Assert.Single(action.Bindings).ToString());
    }

    [Fact]
    public void An_action_at_the_most_bindings_allowed_gives_up_its_oldest_for_the_new_one()
    {
        using var w = new InputWorld();
        // The action is filled to the limit of 3 with A, B and C. Binding D would make four, so A
        // at the front goes and D is appended.
        w.Set.ListenOptions.MaxAllowedBindings = 3;
        var jump = w.Set.CreateAction("Jump");
        foreach (var key in new[] { Key.A, Key.B, Key.C })
            jump.AddBinding(new KeyCombination(key));

        Tap(w, jump, Key.D);

        Assert.Equal(["Keys B", "Keys C", "Keys D"], jump.Bindings.Select(b => b.ToString()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_listened_binding_is_taken_off_the_other_actions_when_duplicates_are_unset(bool unset)
    {
        using var w = new InputWorld();
        w.Set.ListenOptions.UnsetDuplicateBindingsOnSet = unset;
        var jump = w.Set.CreateAction("Jump");
        var fire = w.Set.CreateAction("Fire");
        jump.AddBinding(new KeyCombination(Key.K));
        jump.AddBinding(new KeyCombination(Key.J));

        Tap(w, fire, Key.K);

        // K was on jump before fire listened for it. With the option on it leaves jump and J
        // stays; with it off both actions hold K.
        Assert.Equal(unset ? ["Keys J"] : ["Keys K", "Keys J"], jump.Bindings.Select(b => b.ToString()));
        Assert.Equal(["Keys K"], fire.Bindings.Select(b => b.ToString()));
    }

    [Fact]
    public void A_binding_the_action_has_already_is_not_added_twice()
    {
        using var w = new InputWorld();
        var jump = w.Set.CreateAction("Jump");
        var k = jump.AddBinding(new KeyCombination(Key.K));
        InputBinding? got = null;
        w.Set.ListenEnded += (_, b) => got = b;

        Tap(w, jump, Key.K);

        // The event hands over the existing binding object, not an equal new one, and the list
        // still has one entry.
        Assert.Same(k, got);
        Assert.Equal([k], jump.Bindings);
    }

    [Fact]
    public void Listening_in_place_of_a_binding_puts_the_new_one_where_the_old_one_was()
    {
        using var w = new InputWorld();
        var jump = w.Set.CreateAction("Jump");
        jump.AddBinding(new KeyCombination(Key.A));
        var b = jump.AddBinding(new KeyCombination(Key.B));
        jump.AddBinding(new KeyCombination(Key.C));

        Tap(w, jump, Key.D, replacing: b);

        // D takes index 1, where B was, instead of being appended after C.
        Assert.Equal(["Keys A", "Keys D", "Keys C"], jump.Bindings.Select(x => x.ToString()));
        // The binding passed belongs to jump, so another action may not name it as the one to
        // replace.
        Assert.Throws<ArgumentException>(() => w.Set.CreateAction("Other").ListenForBinding(replacing: jump.Bindings[0]));
    }

    [Fact]
    public void The_cancel_key_and_StopListening_end_listening_unbound_and_without_a_cancel_key_escape_binds()
    {
        using var w = new InputWorld();
        var jump = w.Set.CreateAction("Jump");
        var ended = new List<InputBinding?>();
        w.Set.ListenEnded += (_, b) => ended.Add(b);

        jump.ListenForBinding();
        // Escape cancels without being configured here, so it is the default cancel key.
        w.Frame(i => i.SetKey(Key.Escape, true));
        w.Frame(i => i.SetKey(Key.Escape, false));
        jump.ListenForBinding();
        w.Frame();
        w.Set.StopListening();
        // The second call finds nothing listening and must raise no event, which is why two nulls
        // are expected and not three.
        w.Set.StopListening();
        Assert.Equal([null, null], ended);
        Assert.Empty(jump.Bindings);

        // Key.None switches cancelling off, and Escape then binds like another key.
        w.Set.ListenOptions.CancelKey = Key.None;
        Tap(w, jump, Key.Escape);
        Assert.Equal("Keys Escape", Assert.Single(jump.Bindings).ToString());
    }

    /// <summary>Listens for <paramref name="action"/>, then presses and releases <paramref name="key"/> over two frames.</summary>
    private static void Tap(InputWorld w, InputAction action, Key key, InputBinding? replacing = null)
    {
        action.ListenForBinding(replacing);
        w.Frame(i => i.SetKey(key, true));
        w.Frame(i => i.SetKey(key, false));
        // Callers rely on the release having ended listening. A setup in which the key is not
        // accepted would fail here, before the caller's own checks.
        Assert.False(w.Set.IsListening);
        w.Frame();
    }
}
