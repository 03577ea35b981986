/*
 * Drives VornStandaloneInputModule with simulated keys, pad and mouse, and checks which control
 * has the focus, what gets clicked and which events the handler hears. The constructor lays out
 * three buttons and adds the module to a headless host. Tests then advance it through Frame, which
 * queues one input change and steps the host, or Tap, which presses and releases a key over two
 * frames. Handler events and clicks are collected in two lists whose order the tests compare.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Host.Tests.LuaHost;
using Vorn.UI;
using Xunit;

namespace Vorn.Host.Tests.Input;

public sealed class StandaloneInputModuleTests : IDisposable
{
    /// <summary>
    /// Must equal the colour the module draws its focus frame in, since the drawing test finds the
    /// frame's edges by it.
    /// </summary>
    private static readonly Color FocusColor = new(1f, 0.84f, 0.2f);

    private readonly HeadlessHost _host;
    private readonly VornStandaloneInputModule _module;
    private readonly List<string> _events = [];
    private readonly List<string> _clicks = [];
    private readonly UIButton _a;
    private readonly UIButton _b;
    private readonly UIButton _c;

    public StandaloneInputModuleTests()
        : this(new HeadlessHost())
    {
    }

    /// <summary>
    /// Takes the host so that the phone test can build the same window on another platform.
    /// </summary>
    private StandaloneInputModuleTests(HeadlessHost host)
    {
        _host = host;
        // A window of three buttons: A and B side by side, C under A.
        var window = UIRoot.For(host.World).AddChild(new UIComponent { Name = "window" });
        window.SetSize(400, 300);
        // With buttons of 100 by 50, A covers (0,0) to (100,50), B starts at x 200 and C at y 100.
        // The focus and drawing tests depend on these places.
        _a = Button(window, "A", 0, 0);
        _b = Button(window, "B", 200, 0);
        _c = Button(window, "C", 0, 100);
        _module = new GameObject(host.World, "EventSystem").AddComponent<VornStandaloneInputModule>();
        _module.onLuaInputEvent((kind, x, y) => _events.Add(kind + " " + x + " " + y));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Arrows_move_a_focus_between_buttons_enter_clicks_it_and_each_event_reaches_the_handler()
    {
        // With nothing focused, the first arrow only puts the focus on A, whatever its direction,
        // but it is still reported as a move.
        Tap(Key.Down);
        Assert.Same(_a, _module.Focused);
        Tap(Key.Right);
        Assert.Same(_b, _module.Focused);
        Tap(Key.Up); // nothing above: the focus stays
        Assert.Same(_b, _module.Focused);
        Tap(Key.Left);
        Tap(Key.Down);
        Assert.Same(_c, _module.Focused);
        Tap(Key.Enter);
        Tap(Key.Escape);

        Assert.Equal(["C"], _clicks);
        // Up is +1 and down is -1, although y grows downwards in the layout. The Up that found no
        // button is reported as well.
        Assert.Equal(["move 0 -1", "move 1 0", "move 0 1", "move -1 0", "move 0 -1", "submit 0 0", "cancel 0 0"], _events);
        Assert.True(_module.IsActive);
    }

    [Fact]
    public void The_pad_navigates_too_by_d_pad_and_stick_and_submits_with_its_south_button()
    {
        // The stick push focuses A and the d-pad press moves on to B. The stick returns to 0 in
        // between, so the d-pad press counts as a new move.
        Frame(i => i.Pad(0).SetConnected(true, "Pad"));
        Frame(i => i.Pad(0).SetAxis(PadAxis.LeftX, 0.9f));
        Frame(i => i.Pad(0).SetAxis(PadAxis.LeftX, 0));
        Frame(i => i.Pad(0).SetButton(PadButton.DPadRight, true));
        Frame(i => i.Pad(0).SetButton(PadButton.DPadRight, false));
        Frame(i => i.Pad(0).SetButton(PadButton.South, true));

        Assert.Same(_b, _module.Focused);
        Assert.Equal(["B"], _clicks);
        Assert.Equal(["move 1 0", "move 1 0", "submit 0 0"], _events);
    }

    [Fact]
    public void A_held_direction_repeats_after_the_delay_at_the_rate_asked()
    {
        Frame(i => i.SetKey(Key.Right, true));
        // 1/60 s frames: the first move at once, then at 0.5, 0.6, 0.7, 0.8 and 0.9 s.
        for (var frame = 1; frame <= 57; frame++)
            Frame();
        Assert.Equal(6, _events.Count);

        // A rate of 0 turns repeats off. The key is still held, and at 10 per second these 30
        // frames would have added five moves.
        _module.inputActionsPerSecond = 0;
        for (var frame = 0; frame < 30; frame++)
            Frame();
        Assert.Equal(6, _events.Count);
    }

    [Fact]
    public void A_click_ends_navigation_and_a_hidden_focused_button_is_forgotten()
    {
        Tap(Key.Down);
        Frame(i => i.SetButton(MouseButton.Left, true));
        Assert.Null(_module.Focused);
        Assert.False(_module.IsActive);

        // Releasing the mouse and pressing an arrow in one frame starts navigation afresh, so the
        // focus returns to A and does not move on to B.
        Frame(i =>
        {
            i.SetButton(MouseButton.Left, false);
            i.SetKey(Key.Right, true);
        });
        Assert.Same(_a, _module.Focused);
        _a.Visible = false;
        // The hidden button is dropped when the module next runs, so a frame has to pass.
        Frame();
        Assert.Null(_module.Focused);
    }

    [Fact]
    public void The_focus_is_drawn_as_a_frame_around_its_button_above_the_UI()
    {
        Tap(Key.Down);
        Tap(Key.Right);

        var frame = _host.Backend.Display.LastFrame!.Commands;
        var edges = frame.OfType<FillRectCommand>().Where(c => c.Color == FocusColor).Select(c => c.Rect).ToList();
        Assert.Equal(4, edges.Count);
        // B covers (200,0) to (300,50) and the frame is 3 thick outside it. Top and bottom are 100
        // + 2 * 3 = 106 wide and include the corners; the sides are as high as the button.
        Assert.Equal(new Rect(197, 0 - 3, 106, 3), edges[0]);
        Assert.Equal(new Rect(197, 50, 106, 3), edges[1]);
        Assert.Equal(new Rect(197, 0, 3, 50), edges[2]);
        Assert.Equal(new Rect(300, 0, 3, 50), edges[3]);
        // The first command in the focus colour is fourth from the end, so the four edges are
        // drawn after everything else.
        Assert.Equal(frame.Count - 4, frame.ToList().FindIndex(c => c is FillRectCommand { Color: var color } && color == FocusColor));
    }

    [Theory]
    [InlineData(true, Key.Right, Key.Left, Key.Up)]
    [InlineData(false, Key.Up, Key.Down, Key.Right)]
    public void A_focused_slider_steps_along_its_axis_and_the_focus_leaves_it_across(bool horizontal, Key more, Key less, Key across)
    {
        var window = (UIComponent)_a.Parent!;
        var slider = window.AddChild(new UISlider { Name = "S", Horizontal = horizontal, Value = 50 });
        // Placed below C, so three Downs go to A, then C, then the slider, for both orientations.
        slider.SetPosition(0, 200);
        slider.SetSize(horizontal ? 300 : 40, horizontal ? 40 : 100);
        var changes = new List<double>();
        slider.OnChanged.Add(() => changes.Add(slider.Value));

        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Same(slider, _module.FocusedObject);
        // Focused gives null for a slider; FocusedObject gives whichever control has the focus.
        Assert.Null(_module.Focused);
        Tap(more);
        Tap(more);
        Tap(less);
        Tap(Key.Enter);
        Assert.Same(slider, _module.FocusedObject);
        Tap(across);

        // From 50, each step changes the value by 10. Enter neither changes it nor clicks
        // anything.
        Assert.Equal([60, 70, 60], changes);
        // Up leads from the horizontal slider to C. For the vertical one Right does, as C's centre
        // (x 50) lies to the right of the slider's (x 20).
        Assert.Same(_c, _module.FocusedObject);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void On_a_phone_it_navigates_only_while_a_pad_is_connected_unless_forced()
    {
        // A second fixture with its own host, since the platform is given when the host is built.
        using var phone = new StandaloneInputModuleTests(new HeadlessHost(new AppSettings { Platform = RuntimePlatform.Android }));

        phone.Tap(Key.Down);
        Assert.False(phone._module.IsModuleSupported());
        Assert.Null(phone._module.Focused);
        Assert.Empty(phone._events);

        // Pad 3 shows that a pad counts at an index other than 0.
        phone.Frame(i => i.Pad(3).SetConnected(true, "Pad"));
        Assert.True(phone._module.IsModuleSupported());
        phone.Tap(Key.Down);
        Assert.Same(phone._a, phone._module.Focused);

        phone.Frame(i => i.Pad(3).SetConnected(false));
        phone._module.forceModuleActive = true;
        // The focus moves from A to B, so it outlasted the frame in which the pad was
        // disconnected.
        phone.Tap(Key.Right);
        Assert.Same(phone._b, phone._module.Focused);
        Assert.Equal(["move 0 -1", "move 1 0"], phone._events);
    }

    [Fact]
    public void Scripts_find_the_game_scenes_module_and_hear_its_events()
    {
        using var vm = new BoundVm();
        GameScene.Build(vm.Host.World, EntryScript.lua_entry);
        vm.Host.Step();
        Assert.True(vm.State.DoString("""
            seen = {}
            local module = Vorn.Engine.GameObject.Find("EventSystem"):GetComponent("VornStandaloneInputModule")
            module:onLuaInputEvent(function(kind, x, y) seen[#seen + 1] = kind .. " " .. x .. " " .. y end)
            delay, rate, forced = module.repeatDelay, module.inputActionsPerSecond, module.forceModuleActive
            supported = module:IsModuleSupported()
            """));

        // Left stays down in the second frame, but that is well before the 0.5 s repeat delay, so
        // a single move is expected.
        vm.Host.Backend.Input.Queue(i => i.SetKey(Key.Left, true));
        vm.Host.Backend.Input.Queue(i => i.SetKey(Key.Escape, true));
        vm.Host.Step(2);

        Assert.True(vm.State.DoString("text = table.concat(seen, ', ')"));
        Assert.Equal("move -1 0, cancel 0 0", vm.Global("text"));
        Assert.Equal(0.5, (double)vm.Global("delay")!, 6);
        Assert.Equal(10.0, vm.Global("rate"));
        Assert.Equal(false, vm.Global("forced"));
        Assert.Equal(true, vm.Global("supported"));
        Assert.Empty(vm.Host.Log.Lines(LogLevel.Error));
    }

    private UIButton Button(UIComponent window, string name, float x, float y)
    {
        var button = window.AddChild(new UIButton { Name = name });
        button.SetPosition(x, y);
        button.SetSize(100, 50);
        button.OnClick.Add(() => _clicks.Add(name));
        return button;
    }

    private void Frame(Action<InputState>? change = null)
    {
        // An empty change is queued when none is given, so every step has one of its own.
        _host.Backend.Input.Queue(change ?? (_ => { }));
        _host.Step();
    }

    /// <summary>Presses a key for one frame and lets it go in the next.</summary>
    private void Tap(Key key)
    {
        // The release makes the next tap of the same key a new press. Two frames are too short for
        // a repeat.
        Frame(i => i.SetKey(key, true));
        Frame(i => i.SetKey(key, false));
    }
}
