/*
 * Tests how raw keys, pads and mouse become action values and pressed states. Each test binds
 * controls to actions of the set in an InputWorld, changes the raw input inside Frame, and reads
 * the actions after that frame has run. A control's reading passes through the dead zone or pixel
 * scale, the highest reading becomes the action's value, and the press threshold turns the value
 * into IsPressed. Two-axis actions combine four such values.
 */
using System.Numerics;

namespace Vorn.Input.Tests;

public sealed class ActionTests
{
    [Fact]
    public void A_key_presses_its_action_while_held_and_a_tap_between_frames_for_the_frame_it_shows_in()
    {
        using var w = new InputWorld();
        var jump = w.Set.CreateAction("Jump");
        jump.AddBinding(new KeyCombination(Key.Space));

        w.Frame(i => i.SetKey(Key.Space, true));
        Assert.True(jump.IsPressed && jump.WasPressed && !jump.WasReleased);
        Assert.Equal(1, jump.Value);
        // A frame without changes keeps the key held but ends WasPressed, which lasts for one
        // frame only.
        w.Frame();
        Assert.True(jump.IsPressed && !jump.WasPressed);
        w.Frame(i => i.SetKey(Key.Space, false));
        Assert.True(!jump.IsPressed && jump.WasReleased);
        Assert.Equal(0, jump.Value);

        // The key is already up when the frame reads it, yet the tap must not be lost: it counts
        // as pressed for this frame, and its release shows in the next one.
        w.Frame(i =>
        {
            i.SetKey(Key.Space, true);
            i.SetKey(Key.Space, false);
        });
        Assert.True(jump.IsPressed && jump.WasPressed);
        w.Frame();
        Assert.True(!jump.IsPressed && jump.WasReleased);
    }

    [Fact]
    public void A_combination_is_pressed_only_while_all_its_keys_are_down_and_equals_the_same_keys_in_any_order()
    {
        using var w = new InputWorld();
        var save = w.Set.CreateAction("Save");
        var binding = save.AddBinding(new KeyCombination(Key.S, Key.LeftControl));

        w.Frame(i => i.SetKey(Key.S, true));
        Assert.False(save.IsPressed);
        w.Frame(i => i.SetKey(Key.LeftControl, true));
        Assert.True(save.IsPressed);
        w.Frame(i => i.SetKey(Key.S, false));
        Assert.False(save.IsPressed);

        // Keys compare as a set: the repeated S is dropped and the order is ignored, so this
        // equals the binding made from S and LeftControl. The text below likewise doesn't follow
        // the order in which the keys were given.
        Assert.Equal(new KeyCombination(Key.LeftControl, Key.S, Key.S), binding.Keys);
        Assert.NotEqual(new KeyCombination(Key.S), binding.Keys);
        Assert.Equal("LeftControl+S", binding.Keys.ToString());
        Assert.Equal("Keys LeftControl+S", binding.ToString());
    }

    /// <summary>
    /// The stretch applies to the stick's distance from the centre, and the direction is kept. For
    /// (0.6, 0.8) the distance is 1, which stays 1 after (1 - 0.2) / 0.8, so right reads 0.6 and up
    /// reads 0.8. Positive y is up, and a push the opposite way reads 0, never a negative value.
    /// </summary>
    [Theory]
    [InlineData(PadControl.LeftStickRight, 0.1f, 0f, 0f)] // inside the dead zone (0.2)
    [InlineData(PadControl.LeftStickRight, 0.6f, 0f, 0.5f)] // the rest stretched: (0.6 - 0.2) / 0.8
    [InlineData(PadControl.LeftStickRight, 1f, 0f, 1f)]
    [InlineData(PadControl.LeftStickRight, -0.6f, 0f, 0f)]
    [InlineData(PadControl.LeftStickLeft, -0.6f, 0f, 0.5f)]
    [InlineData(PadControl.LeftStickUp, 0f, 0.6f, 0.5f)]
    [InlineData(PadControl.LeftStickDown, 0f, -1f, 1f)]
    [InlineData(PadControl.LeftStickRight, 0.6f, 0.8f, 0.6f)] // a full diagonal keeps its angle
    [InlineData(PadControl.LeftStickUp, 0.6f, 0.8f, 0.8f)]
    [InlineData(PadControl.LeftStickRight, 0.14f, 0.14f, 0f)] // the dead zone is round: 0.198 from the centre
    [InlineData(PadControl.RightStickLeft, -1f, 0f, 1f)]
    [InlineData(PadControl.RightStickDown, 0f, 0.5f, 0f)]
    public void A_stick_direction_reads_past_its_round_dead_zone(PadControl control, float x, float y, float expected)
    {
        using var w = new InputWorld();
        var action = w.Set.CreateAction("A");
        action.AddBinding(control);
        var pad = w.ConnectPad();

        w.Frame(_ =>
        {
            // Both sticks get the same position, so one set of columns serves the rows for the
            // left and for the right stick.
            foreach (var (axis, value) in new[] { (PadAxis.LeftX, x), (PadAxis.LeftY, y), (PadAxis.RightX, x), (PadAxis.RightY, y) })
                pad.SetAxis(axis, value);
        });

        Assert.Equal(expected, action.Value, 4);
    }

    /// <summary>
    /// Travel is stretched as for a stick: (0.6 - 0.2) / 0.8 = 0.5. A button that is up doesn't
    /// hold the travel down, and a button that is down reads 1 even at travel 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false, 0f)]
    [InlineData(0.6f, false, 0.5f)]
    [InlineData(1f, false, 1f)]
    [InlineData(0f, true, 1f)] // a pad that reports the trigger only as a button
    public void A_trigger_reads_its_travel_past_the_dead_zone_or_its_button(float travel, bool button, float expected)
    {
        using var w = new InputWorld();
        var action = w.Set.CreateAction("Fire");
        action.AddBinding(PadControl.RightTrigger);
        var pad = w.ConnectPad();

        w.Frame(_ =>
        {
            pad.SetAxis(PadAxis.RightTrigger, travel);
            pad.SetButton(PadButton.RightTrigger, button);
        });

        Assert.Equal(expected, action.Value, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.49f, 0.5f, false)]
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0.29f, 0.3f, false)]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 0.01f, false)]
    public void An_action_is_pressed_from_its_press_threshold_on(float travel, float threshold, bool pressed)
    {
        using var w = new InputWorld();
        // Without a dead zone the value equals the travel, so the rows test the threshold alone.
        // With the usual 0.2, a travel of 0.5 would read (0.5 - 0.2) / 0.8 = 0.375 and stay below
        // its threshold. The threshold itself counts as pressed.
        w.Set.DeadZone = 0;
        w.Set.PressThreshold = threshold;
        var action = w.Set.CreateAction("Fire");
        action.AddBinding(PadControl.LeftTrigger);
        var pad = w.ConnectPad();

        w.Frame(_ => pad.SetAxis(PadAxis.LeftTrigger, travel));

        Assert.Equal(travel, action.Value);
        Assert.Equal(pressed, action.IsPressed);
    }

    /// <summary>
    /// Movement is divided by 10 pixels and capped at 1, so 5 reads 0.5 and 30 reads 1, not 3.
    /// Wheel steps are not divided, only capped: -2 reads 1 for the negative direction. Screen y
    /// grows downwards, so PositiveY answers to a negative dy.
    /// </summary>
    [Theory]
    [InlineData(MouseControl.PositiveX, 5f, 0f, 0f, 0.5f)] // 10 pixels in a frame read 1
    [InlineData(MouseControl.PositiveX, 30f, 0f, 0f, 1f)]
    [InlineData(MouseControl.NegativeX, 5f, 0f, 0f, 0f)]
    [InlineData(MouseControl.NegativeX, -5f, 0f, 0f, 0.5f)]
    [InlineData(MouseControl.PositiveY, 0f, -5f, 0f, 0.5f)] // up the screen
    [InlineData(MouseControl.NegativeY, 0f, 5f, 0f, 0.5f)]
    [InlineData(MouseControl.PositiveScrollWheel, 0f, 0f, 1f, 1f)]
    [InlineData(MouseControl.PositiveScrollWheel, 0f, 0f, -1f, 0f)]
    [InlineData(MouseControl.NegativeScrollWheel, 0f, 0f, -2f, 1f)]
    public void Mouse_movement_and_wheel_read_by_direction(MouseControl control, float dx, float dy, float scroll, float expected)
    {
        using var w = new InputWorld();
        var action = w.Set.CreateAction("Look");
        action.AddBinding(control);
        // Sets a known starting point in a frame of its own, so the next frame's movement is
        // exactly (dx, dy).
        w.Frame(i => i.MousePosition = new Vector2(100, 100));

        w.Frame(i =>
        {
            i.MousePosition = new Vector2(100 + dx, 100 + dy);
            i.ScrollDelta = new Vector2(0, scroll);
        });
        Assert.Equal(expected, action.Value, 4);
        // Movement and wheel belong to one frame, so the value falls back to 0 when nothing new
        // arrives, unlike a held key.
        w.Frame();
        Assert.Equal(0, action.Value);
    }

    [Theory]
    [InlineData(MouseControl.LeftButton, MouseButton.Left)]
    [InlineData(MouseControl.RightButton, MouseButton.Right)]
    [InlineData(MouseControl.MiddleButton, MouseButton.Middle)]
    [InlineData(MouseControl.Button4, MouseButton.Button4)]
    [InlineData(MouseControl.Button9, MouseButton.Button9)]
    public void Mouse_buttons_press_their_controls(MouseControl control, MouseButton button)
    {
        using var w = new InputWorld();
        var action = w.Set.CreateAction("Click");
        action.AddBinding(control);

        // Presses some other button first, to show that the control doesn't answer to just any
        // button. Left needs a different partner, as it can't be its own wrong button.
        w.Frame(i => i.SetButton(button == MouseButton.Left ? MouseButton.Right : MouseButton.Left, true));
        Assert.False(action.IsPressed);
        w.Frame(i => i.SetButton(button, true));
        Assert.True(action.IsPressed);
    }

    [Fact]
    public void An_action_reads_the_highest_of_its_bindings_over_every_connected_pad()
    {
        using var w = new InputWorld();
        var fire = w.Set.CreateAction("Fire");
        fire.AddBinding(PadControl.RightTrigger);
        fire.AddBinding(PadControl.RightStickUp);
        w.Frame(i =>
        {
            i.Pad(1).SetConnected(true, "one");
            i.Pad(3).SetConnected(true, "two");
        });

        // Pad 1 gives (0.6 - 0.2) / 0.8 = 0.5 from its trigger and pad 3 gives 1 from its stick.
        // The action takes the higher, not the sum of 1.5.
        w.Frame(i =>
        {
            i.Pad(1).SetAxis(PadAxis.RightTrigger, 0.6f);
            i.Pad(3).SetAxis(PadAxis.RightY, 1f);
        });
        Assert.Equal(1, fire.Value, 4);
        // The stick of pad 3 is never moved back, so the fall to 0.5 shows that a disconnected pad
        // no longer counts.
        w.Frame(i => i.Pad(3).SetConnected(false));
        Assert.Equal(0.5f, fire.Value, 4);
    }

    [Fact]
    public void A_removed_binding_reads_nothing_at_once_and_leaves_the_list_at_the_next_update_even_unread()
    {
        using var w = new InputWorld();
        var jump = w.Set.CreateAction("Jump");
        var space = jump.AddBinding(new KeyCombination(Key.Space));
        var enter = jump.AddBinding(new KeyCombination(Key.Enter));
        w.Frame(i => i.SetKey(Key.Space, true));
        Assert.True(jump.IsPressed);

        // Removal has two stages: the binding is unbound at once, so a second removal returns
        // false, but it stays in the list until the next update.
        Assert.True(jump.RemoveBinding(space));
        Assert.False(jump.RemoveBinding(space));
        Assert.Equal([space, enter], jump.Bindings);
        Assert.False(space.IsBound);
        w.Frame();
        // The list is looked up through the set before jump's state is read again, so the update
        // itself must have dropped the binding. Space is still held down, which makes the false
        // IsPressed below a proof that the removed binding no longer counts.
        Assert.Equal([enter], w.Set.Actions[0].Bindings);
        Assert.False(jump.IsPressed);
        // A removed binding can't be used again; a new one has to be made for the same keys.
        Assert.Throws<InvalidOperationException>(() => jump.AddBinding(space));
    }

    [Fact]
    public void State_read_inside_a_frame_is_that_frames_before_any_phase_has_run()
    {
        using var w = new InputWorld();
        var jump = w.Set.CreateAction("Jump");
        jump.AddBinding(new KeyCombination(Key.Space));
        // The probe reads the action from its own Update, in the middle of the frame. If actions
        // were refreshed only after the updates, it would note false for the frame in which the
        // key goes down.
        var probe = new GameObject(w.Host.World, "probe").AddComponent<PressProbe>();
        probe.Action = jump;

        w.Frame(i => i.SetKey(Key.Space, true));

        Assert.Equal([true], probe.Seen);
    }

    /// <summary>
    /// Opposite keys cancel out: 1 - 1 = 0. The result is not scaled to length 1, so Right and Up
    /// together give (1, 1).
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right, Key.Up }, 1f, 1f)]
    [InlineData(new[] { Key.Left, Key.Down }, -1f, -1f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    [InlineData(new Key[0], 0f, 0f)]
    public void A_two_axis_action_is_each_positive_action_less_its_negative_one(Key[] held, float x, float y)
    {
        using var w = new InputWorld();
        var move = TwoAxis(w.Set);

        w.Frame(i =>
        {
            foreach (var key in held)
                i.SetKey(key, true);
        });

        Assert.Equal(new Vector2(x, y), move.Value);
    }

    [Fact]
    public void A_two_axis_action_of_stick_directions_follows_the_stick()
    {
        using var w = new InputWorld();
        var move = TwoAxis(w.Set);
        var pad = w.ConnectPad();

        // The distance is about 0.608, stretched to (0.608 - 0.2) / 0.8 = 0.51. Split by direction
        // this gives x = -0.503 and y = 0.084. The y of 0.1 would be lost in a dead zone taken for
        // each axis alone, but the round one keeps it.
        w.Frame(_ =>
        {
            pad.SetAxis(PadAxis.LeftX, -0.6f);
            pad.SetAxis(PadAxis.LeftY, 0.1f);
        });

        Assert.Equal(-0.5f, move.X, 2);
        Assert.Equal(0.08f, move.Y, 2);
    }

    /// <summary>
    /// Each case is a function, so the exception is thrown inside the test and not while the data
    /// is built. The default KeyCombination never ran a constructor, so the binding has to refuse
    /// an empty one by itself. Pad buttons have their own numbers: casting one to PadControl gives
    /// 7, which is refused.
    /// </summary>
    public static TheoryData<Func<object>, string> BadCodes => new()
    {
        { () => InputBinding.ForKeys((Key)999), "999 is not a key code" },
        { () => InputBinding.ForKeys(Key.None), "0 is not a key code" },
        { () => new KeyCombination([]), "at least one key" },
        { () => InputBinding.ForPad(PadControl.None), "0 is not a game-pad control code" },
        { () => InputBinding.ForPad((PadControl)(int)PadButton.South), "7 is not a game-pad control code" },
        { () => InputBinding.ForMouse((MouseControl)16), "16 is not a mouse control code" },
        { () => InputBinding.ForKeys(default(KeyCombination)), "at least one key" },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_binding_of_an_unknown_code_is_refused_with_the_codes_to_use(Func<object> make, string message)
    {
        var ex = Assert.Throws<ArgumentException>(make);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_set_refuses_a_second_action_of_a_name_a_foreign_action_and_settings_out_of_range()
    {
        using var w = new InputWorld();
        using var other = new InputActionSet(w.Host.World);
        var a = w.Set.CreateAction("A");

        Assert.Throws<ArgumentException>(() => w.Set.CreateAction("A"));
        // B was created by the other set, and a two-axis action may only join actions of the set
        // that makes it.
        Assert.Throws<ArgumentException>(() => w.Set.CreateTwoAxisAction(a, a, a, other.CreateAction("B")));
        // A dead zone of 1 would leave no travel to stretch, as the divisor 1 - 1 is 0. A press
        // threshold of 0 would make an action at rest count as pressed. NaN needs its own care,
        // since every ordering comparison with it is false.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Set.DeadZone = 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Set.PressThreshold = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Set.MousePixelsPerUnit = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Set.ListenOptions.MaxAllowedBindings = -1);
    }

    /// <summary>
    /// Gives each direction a key and a left-stick control, so the same action serves the keyboard
    /// and the pad tests. It can be called only once for a set, because the four names are fixed
    /// and a set refuses a second action of the same name.
    /// </summary>
    private static TwoAxisAction TwoAxis(InputActionSet set)
    {
        InputAction Action(string name, Key key, PadControl stick)
        {
            var action = set.CreateAction(name);
            action.AddBinding(new KeyCombination(key));
            action.AddBinding(stick);
            return action;
        }
        // The order is negative before positive, x before y. Swapping a pair would turn that axis
        // round.
        return set.CreateTwoAxisAction(
            Action("Left", Key.Left, PadControl.LeftStickLeft),
            Action("Right", Key.Right, PadControl.LeftStickRight),
            Action("Down", Key.Down, PadControl.LeftStickDown),
            Action("Up", Key.Up, PadControl.LeftStickUp));
    }

    /// <summary>Records whether its action was pressed, from its own Update.</summary>
    private sealed class PressProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, since Update reads it without a null check.
        /// </summary>
        public InputAction? Action { get; set; }

        public List<bool> Seen { get; } = [];

        protected override void Update() => Seen.Add(Action!.WasPressed);
    }
}
