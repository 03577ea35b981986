/*
 * Exercises the static VornInputManager against a headless host, with no real devices. A test
 * usually binds keys, pad controls or mouse controls to VornInputDef values, queues fake device
 * states on the host's input backend, steps frames and then reads the actions back. The order
 * matters: the first bind creates the manager instance, queued input reaches the actions only
 * through a step, and unbound bindings leave their lists only at a later update. Other tests look
 * straight at the manager's map to check what was bound, removed or left alone.
 */
using Vorn.Engine;
using Vorn.Input;
using Xunit;

namespace Vorn.Host.Tests.Input;

public sealed class VornInputManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each gets its own host.
    /// VornInputManager.inst is static, though, and the first test needs it to be null, so no
    /// manager may outlive the test that created it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Before_any_bind_every_other_operation_is_neutral_and_makes_no_instance()
    {
        // Reads and removals must not create the manager as a side effect. Reads give false or
        // zero instead, and removals have nothing to act on.
        Assert.False(VornInputManager.GetPressed(VornInputDef.Action1));
        Assert.Equal(0, VornInputManager.GetPressedValue(VornInputDef.Dir1Up));
        VornInputManager.GetDirValue(VornInputDir.Dir2, out var x, out var y);
        Assert.Equal((0f, 0f), (x, y));
        VornInputManager.RemoveBinding(VornInputDef.Action1, Key.A);
        VornInputManager.RemoveBinding(VornInputDef.Action1, PadControl.South);
        VornInputManager.RemoveBinding(VornInputDef.Action1, MouseControl.LeftButton);
        VornInputManager.RemoveBinding(VornInputDef.Action1, (int)Key.A);
        VornInputManager.ClearBinding();
        // Value 99 is not a defined action. Once an instance exists this call logs an error, but
        // before any bind it has to stay silent, which the empty message list at the end checks.
        Assert.False(VornInputManager.GetPressed((VornInputDef)99));
        VornInputManager.GetDirValue((VornInputDir)7, out _, out _);
        // A frame is run before the asserts so that anything created or logged late, during an
        // update, would show up too.
        _host.Step();

        Assert.Null(VornInputManager.inst);
        Assert.False(_host.World.Services.TryGet<VornInputManager>(out _));
        Assert.Empty(_host.Log.Messages);
    }

    [Fact]
    public void The_first_bind_makes_the_instance_with_an_action_per_value_three_directions_and_its_listen_options()
    {
        VornInputManager.BindKey(VornInputDef.Action1, Key.Space);
        var manager = VornInputManager.inst!;
        // A second bind must reuse the instance made by the first one; the Same assert below
        // compares the two.
        VornInputManager.BindKey(VornInputDef.Action2, Key.Enter);

        Assert.Same(manager, VornInputManager.inst);
        // The map holds one action per enum name, in the order Enum.GetNames gives them (ascending
        // value), so a new VornInputDef member without an action fails here.
        Assert.Equal(Enum.GetNames<VornInputDef>(), manager.map.Values.Select(a => a.Name));
        Assert.All(manager.map, pair => Assert.Equal(pair.Key.ToString(), pair.Value.Name));
        // Each direction is built from four actions in the order negative X, positive X, negative
        // Y, positive Y, which is left, right, down, up. Swapping a pair would flip that axis for
        // the player.
        Assert.Equal(
            ["Dir1Left Dir1Right Dir1Down Dir1Up", "Dir2Left Dir2Right Dir2Down Dir2Up", "Dir3Left Dir3Right Dir3Down Dir3Up"],
            manager.twoAis.Select(t => string.Join(' ', t.NegativeX.Name, t.PositiveX.Name, t.NegativeY.Name, t.PositiveY.Name)));
        Assert.True(manager.ListenOptions.IncludeUnknownControllers);
        Assert.Equal(3, manager.ListenOptions.MaxAllowedBindings);
        Assert.True(manager.ListenOptions.UnsetDuplicateBindingsOnSet);
    }

    [Fact]
    public void Rebinding_by_listening_takes_any_pad_keeps_three_bindings_and_takes_the_control_off_other_actions()
    {
        // Fills Action1 to its limit of three bindings, so that the control taken by listening has
        // to push one out.
        foreach (var key in new[] { Key.A, Key.B, Key.C })
            VornInputManager.BindKey(VornInputDef.Action1, key);
        VornInputManager.BindKeyGamePad(VornInputDef.Action2, PadControl.West);
        var manager = VornInputManager.inst!;
        // The pad must be connected before listening starts. Its name is a generic one because
        // IncludeUnknownControllers has to let such pads be bound as well.
        _host.Backend.Input.Queue(i => i.Pad(0).SetConnected(true, "Generic USB Joystick"));
        _host.Step();

        manager.map[VornInputDef.Action1].ListenForBinding();
        // The press and the release are queued as separate states, so the listener sees the button
        // go down and come up again rather than only its final state.
        _host.Backend.Input.Queue(i => i.Pad(0).SetButton(PadButton.West, true));
        _host.Backend.Input.Queue(i => i.Pad(0).SetButton(PadButton.West, false));
        _host.Step(3);

        Assert.False(manager.IsListening);
        // The oldest binding, A, gives way to West, and the order of the others is kept. West also
        // leaves Action2, because UnsetDuplicateBindingsOnSet takes a newly set control away from
        // other actions.
        Assert.Equal(["Keys B", "Keys C", "PadControl West"], manager.map[VornInputDef.Action1].Bindings.Select(b => b.ToString()));
        Assert.Empty(manager.map[VornInputDef.Action2].Bindings);
    }

    [Fact]
    public void Keys_pad_controls_and_mouse_controls_press_their_actions()
    {
        VornInputManager.BindKey(VornInputDef.Action1, Key.Space);
        VornInputManager.BindKeyGamePad(VornInputDef.R2, PadControl.RightTrigger);
        VornInputManager.BindKeyMouse(VornInputDef.Action3, MouseControl.RightButton);
        // The connection is queued ahead of the trigger value, and two frames are stepped below to
        // take in both entries.
        _host.Backend.Input.Queue(i => i.Pad(0).SetConnected(true, "Pad"));
        _host.Backend.Input.Queue(i =>
        {
            i.SetKey(Key.Space, true);
            i.Pad(0).SetAxis(PadAxis.RightTrigger, 0.4f);
            i.SetButton(MouseButton.Right, true);
        });
        _host.Step(2);

        Assert.True(VornInputManager.GetPressed(VornInputDef.Action1));
        Assert.Equal(1, VornInputManager.GetPressedValue(VornInputDef.Action3));
        // A trigger at 0.4 is 0.25 past the dead zone: a value, not a press.
        Assert.Equal(0.25f, VornInputManager.GetPressedValue(VornInputDef.R2), 4);
        Assert.False(VornInputManager.GetPressed(VornInputDef.R2));
        Assert.False(VornInputManager.GetPressed(VornInputDef.Action2));
    }

    [Fact]
    public void Removing_a_key_bound_only_inside_a_combination_removes_nothing()
    {
        VornInputManager.BindKey(VornInputDef.Action1, Key.A);
        var action = VornInputManager.inst!.map[VornInputDef.Action1];
        // Added directly to the action, because the manager's BindKey calls here take a single
        // key. The action now holds two bindings, plain A and the combination.
        var combination = action.AddBinding(new KeyCombination(Key.LeftControl, Key.S));

        VornInputManager.RemoveBinding(VornInputDef.Action1, Key.S);
        VornInputManager.RemoveBinding(VornInputDef.Action1, Key.LeftControl);
        // Unbound bindings drop out of the list at an update, so the count of 2 below means
        // something only after a frame has run.
        _host.Step();

        Assert.True(combination.IsBound);
        Assert.Equal(2, action.Bindings.Count);
    }

    [Fact]
    public void A_removal_takes_the_first_live_binding_of_its_kind_and_control_and_a_second_one_the_next()
    {
        VornInputManager.BindKey(VornInputDef.Action1, Key.Space);
        VornInputManager.BindKeyGamePad(VornInputDef.Action1, PadControl.South);
        VornInputManager.BindKey(VornInputDef.Action1, Key.Space);
        VornInputManager.BindKeyMouse(VornInputDef.Action1, MouseControl.LeftButton);
        // The array keeps hold of the four binding objects in bind order: Space, South, Space
        // again, LeftButton. Binding the same key twice gives two separate entries.
        var bindings = VornInputManager.inst!.map[VornInputDef.Action1].Bindings.ToArray();

        VornInputManager.RemoveBinding(VornInputDef.Action1, Key.Space);
        Assert.Equal([false, true, true, true], bindings.Select(b => b.IsBound));
        // The first Space is already unbound but still listed, since no frame has run. The search
        // must skip it and take index 2; stopping at index 0 would leave the second Space bound
        // for good.
        VornInputManager.RemoveBinding(VornInputDef.Action1, Key.Space);
        // Neither this removal nor the next finds a match: RightButton was never bound, and South
        // belongs to Action1, not Action2. South therefore stays bound at index 1.
        VornInputManager.RemoveBinding(VornInputDef.Action1, MouseControl.RightButton);
        VornInputManager.RemoveBinding(VornInputDef.Action2, PadControl.South);
        Assert.Equal([false, true, false, true], bindings.Select(b => b.IsBound));
        VornInputManager.RemoveBinding(VornInputDef.Action1, PadControl.South);
        VornInputManager.RemoveBinding(VornInputDef.Action1, MouseControl.LeftButton);
        Assert.All(bindings, b => Assert.False(b.IsBound));
    }

    /// <summary>
    /// The integer overload has no type to tell it the device, so the code alone must decide. Each
    /// row gives a code and the text of the one binding that should go, which works only while the
    /// codes of keys, pad controls and mouse controls do not collide.
    /// </summary>
    [Theory]
    [InlineData((int)Key.Space, "Keys Space")]
    [InlineData((int)PadControl.South, "PadControl South")]
    [InlineData((int)MouseControl.LeftButton, "Mouse LeftButton")]
    public void A_bare_integer_code_removes_a_binding_of_the_device_it_belongs_to(int code, string removed)
    {
        VornInputManager.BindKey(VornInputDef.Action1, Key.Space);
        VornInputManager.BindKeyGamePad(VornInputDef.Action1, PadControl.South);
        VornInputManager.BindKeyMouse(VornInputDef.Action1, MouseControl.LeftButton);
        // A code that matches no binding is ignored without a log line; if it removed something,
        // the single-entry assert below would fail.
        VornInputManager.RemoveBinding(VornInputDef.Action1, 12345);

        VornInputManager.RemoveBinding(VornInputDef.Action1, code);

        var action = VornInputManager.inst!.map[VornInputDef.Action1];
        // No frame has run since the removal, so the unbound binding is still in the list and can
        // be found by its IsBound flag.
        Assert.Equal([removed], action.Bindings.Where(b => !b.IsBound).Select(b => b.ToString()));
        Assert.Empty(_host.Log.Messages);
    }

    [Fact]
    public void ClearBinding_unbinds_every_binding_and_the_lists_let_go_of_them_at_the_next_update()
    {
        VornInputManager.BindKey(VornInputDef.Action1, Key.Space);
        VornInputManager.BindKey(VornInputDef.Action1, Key.Enter);
        VornInputManager.BindKeyGamePad(VornInputDef.Action1, PadControl.South);
        VornInputManager.BindKeyMouse(VornInputDef.Dir2Btn, MouseControl.MiddleButton);
        // None has an action of its own in the map, so a binding on it counts among the five and
        // must be cleared as well.
        VornInputManager.BindKey(VornInputDef.None, Key.N);
        var actions = VornInputManager.inst!.map.Values.ToArray();
        var all = actions.SelectMany(a => a.Bindings).ToArray();

        VornInputManager.ClearBinding();

        Assert.Equal(5, all.Length);
        Assert.All(all, b => Assert.False(b.IsBound));
        // Clearing only marks bindings as unbound. The lists keep all five entries until the next
        // update, so code that counts Bindings right after ClearBinding still sees them.
        Assert.Equal(5, actions.Sum(a => a.Bindings.Count));
        _host.Step();
        Assert.All(actions, a => Assert.Empty(a.Bindings));
    }

    /// <summary>
    /// Each entry pairs a label, used only as the failure message, with a call that is run later
    /// inside the test. Running it late matters: the test first creates the manager, without which
    /// an unknown value would be ignored silently. The two reads also check their neutral result.
    /// </summary>
    public static TheoryData<string, Action> UnknownDefOperations => new()
    {
        { "BindKey", () => VornInputManager.BindKey((VornInputDef)99, Key.A) },
        { "BindKeyGamePad", () => VornInputManager.BindKeyGamePad((VornInputDef)99, PadControl.South) },
        { "BindKeyMouse", () => VornInputManager.BindKeyMouse((VornInputDef)99, MouseControl.LeftButton) },
        { "RemoveBinding", () => VornInputManager.RemoveBinding((VornInputDef)99, Key.Space) },
        { "RemoveBinding code", () => VornInputManager.RemoveBinding((VornInputDef)99, 7) },
        { "GetPressed", () => Assert.False(VornInputManager.GetPressed((VornInputDef)99)) },
        { "GetPressedValue", () => Assert.Equal(0, VornInputManager.GetPressedValue((VornInputDef)99)) },
    };

    [Theory]
    [MemberData(nameof(UnknownDefOperations))]
    public void An_unknown_action_value_logs_its_line_and_changes_nothing(string operation, Action call)
    {
        VornInputManager.BindKey(VornInputDef.Action1, Key.Space);

        call();

        // SequenceEqual demands exactly one error line, so an operation that logged twice, or not
        // at all, fails and is named by its label.
        Assert.True(_host.Log.Lines(LogLevel.Error).SequenceEqual(["not found VornInputDef!!! val = 99"]), operation);
        Assert.Single(VornInputManager.inst!.map.Values.SelectMany(a => a.Bindings));
    }

    [Fact]
    public void An_unknown_direction_logs_its_line_and_reads_zero()
    {
        VornInputManager.BindKey(VornInputDef.Dir1Right, Key.D);

        VornInputManager.GetDirValue((VornInputDir)3, out var x, out var y);

        // The out parameters must be zero even on the error path, because callers use them without
        // being told that the direction was unknown.
        Assert.Equal((0f, 0f), (x, y));
        Assert.Equal(["not found VornInputDir!!! val = 3"], _host.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Dir1 is driven by keys and Dir2 by a stick, while Dir3 is left unbound to show that it rests
    /// at zero. S is bound but not pressed, so Dir1's Y is 1 - 0 = 1.
    /// </summary>
    [Fact]
    public void A_direction_is_its_right_less_its_left_and_its_up_less_its_down()
    {
        VornInputManager.BindKey(VornInputDef.Dir1Right, Key.D);
        VornInputManager.BindKey(VornInputDef.Dir1Up, Key.W);
        VornInputManager.BindKey(VornInputDef.Dir1Down, Key.S);
        VornInputManager.BindKeyGamePad(VornInputDef.Dir2Left, PadControl.RightStickLeft);
        VornInputManager.BindKeyGamePad(VornInputDef.Dir2Right, PadControl.RightStickRight);
        // Pad index 2 is used to show that a pad binding reads whichever pad is connected, not
        // only the first.
        _host.Backend.Input.Queue(i => i.Pad(2).SetConnected(true, "Pad"));
        _host.Backend.Input.Queue(i =>
        {
            i.SetKey(Key.D, true);
            i.SetKey(Key.W, true);
            i.Pad(2).SetAxis(PadAxis.RightX, -0.6f);
        });
        _host.Step(2);

        VornInputManager.GetDirValue(VornInputDir.Dir1, out var x1, out var y1);
        VornInputManager.GetDirValue(VornInputDir.Dir2, out var x2, out var y2);
        VornInputManager.GetDirValue(VornInputDir.Dir3, out var x3, out var y3);

        Assert.Equal((1f, 1f), (x1, y1));
        // Left gives (0.6 - 0.2) / (1 - 0.2) = 0.5 and right gives 0, so X is 0 - 0.5 = -0.5.
        Assert.Equal(-0.5f, x2, 4);
        Assert.Equal((0f, 0f, 0f), (y2, x3, y3));
    }

    [Fact]
    public void A_replayed_input_script_drives_the_actions_through_the_headless_backend()
    {
        VornInputManager.BindKey(VornInputDef.Action1, Key.Space);
        VornInputManager.BindKeyGamePad(VornInputDef.Dir1Up, PadControl.LeftStickUp);
        // The first number on each script line is the frame it applies to, counted from 1 as in
        // the loop below. The last axis value, 0.1, lies inside the dead zone and so must read as
        // 0 although the stick is not centred.
        _host.Backend.Input.Play(InputScript.Parse("""
            2 key down Space
            2 pad 1 connect Test Pad
            3 pad 1 axis LeftY 1
            4 key up Space
            5 pad 1 axis LeftY 0.1
            """));

        var seen = new List<string>();
        for (var frame = 1; frame <= 5; frame++)
        {
            _host.Step();
            VornInputManager.GetDirValue(VornInputDir.Dir1, out _, out var y);
            seen.Add(VornInputManager.GetPressed(VornInputDef.Action1) + " " + y);
        }

        // One entry per frame, pressed state and then Dir1's Y. Nothing happens in frame 1, Space
        // goes down in 2, the stick goes up in 3, Space is released in 4 and the stick falls back
        // in 5, each visible in the very frame it was scripted for.
        Assert.Equal(["False 0", "True 0", "True 1", "False 1", "False 0"], seen);
    }
}
