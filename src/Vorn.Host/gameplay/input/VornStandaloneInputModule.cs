using Vorn.Engine;
using Vorn.Host.Input;
using Vorn.Input;
using Vorn.UI;

#pragma warning disable CA1050 // The scripts know these by their bare names.

/// <summary>A UI input event for the scripts: its kind ("move", "submit", "cancel") and, for a move, its direction (x right, y up).</summary>
public delegate void VornInputEventHandler(string kind, int x, int y);

/// <summary>
/// The UI's input module: turns the arrow keys, the d-pad and the left stick into moves of a focus
/// between the UI's buttons and sliders (with key repeat; along a focused slider's axis they step
/// it instead), Enter and the pad's south button into a click of the focused button, Escape and the east button into a cancel, and hands each of these to the scripts
/// (<see cref="onLuaInputEvent"/>). The mouse keeps working the UI directly; a click hides the focus.
/// </summary>
public sealed class VornStandaloneInputModule : Behaviour
{
    public const string MOVE = "move";
    public const string SUBMIT = "submit";
    public const string CANCEL = "cancel";

    /// <summary>Process every frame, with or without navigation input, even where the module is not supported; a click leaves the focus.</summary>
    public bool forceModuleActive;

    /// <summary>Moves per second while a direction is held, after <see cref="repeatDelay"/>; 0 or less: one move per push.</summary>
    public float inputActionsPerSecond = 10;

    /// <summary>Seconds a held direction waits before it repeats.</summary>
    public float repeatDelay = 0.5f;

    private readonly UIFocus _focus = new();
    private Navigation? _navigation;
    private Action<DrawList>? _drawFocus;
    private VornInputEventHandler? _handler;
    private int _heldX;
    private int _heldY;
    private double _nextRepeat;

    /// <summary>The navigation actions ("Up", "Down", "Left", "Right", "Submit", "Cancel"), to rebind.</summary>
    public InputActionSet Actions => Nav.Set;

    /// <summary>Between <see cref="ActivateModule"/> and <see cref="DeactivateModule"/>.</summary>
    public bool IsActive { get; private set; }

    /// <summary>The button navigation has reached; null while none is (a slider may be).</summary>
    public UIButton? Focused => _focus.Button;

    /// <summary>The button or slider navigation has reached; null before the first move and after a deactivation.</summary>
    public UIObject? FocusedObject => _focus.Target;

    /// <summary>Sets the script function that hears every UI input event (kind, x, y); nil stops it.</summary>
    public void onLuaInputEvent(VornInputEventHandler? handler) => _handler = handler;

    /// <summary>Focus navigation needs keys or a pad: on a phone it is supported only while a pad is connected.</summary>
    public bool IsModuleSupported()
    {
        if (!World.App.IsMobilePlatform)
            return true;
        for (var i = 0; i < InputState.MaxPads; i++)
        {
            if (World.Input.Pad(i).IsConnected)
                return true;
        }
        return false;
    }

    /// <summary>Enabled, and forced or supported with navigation input this frame (a direction held, submit or cancel pressed).</summary>
    public bool ShouldActivateModule()
    {
        if (!IsActiveAndEnabled)
            return false;
        if (forceModuleActive)
            return true;
        Direction(out var x, out var y);
        return IsModuleSupported() && (x != 0 || y != 0 || Nav.Submit.WasPressed || Nav.Cancel.WasPressed);
    }

    public void ActivateModule()
    {
        IsActive = true;
        ForgetHeldDirection();
    }

    /// <summary>Ends navigation: the focus goes.</summary>
    public void DeactivateModule()
    {
        IsActive = false;
        _focus.Clear();
        ForgetHeldDirection();
    }

    /// <summary>The frame's bookkeeping: a focused button that is no longer shown or enabled is forgotten; a click ends navigation.</summary>
    public void UpdateModule()
    {
        _focus.ForgetIfGone();
        if (IsActive && !forceModuleActive && World.Input.WasPressed(MouseButton.Left))
            DeactivateModule();
    }

    /// <summary>One frame of navigation: a move or a slider step (the first push, then repeats while held), a submit, a cancel.</summary>
    public void Process()
    {
        Direction(out var x, out var y);
        if (ShouldMove(x, y))
        {
            // Along its own axis a focused slider steps (up is its maximum end); across it the focus moves on.
            if (_focus.Target is UISlider slider && (slider.Horizontal ? x : y) is var steps and not 0)
                slider.StepBy(steps);
            else
                _focus.Move(UIRoot.For(World), x, y);
            Send(MOVE, x, y);
        }
        if (Nav.Submit.WasPressed)
        {
            _focus.Button?.FireClick();
            Send(SUBMIT, 0, 0);
        }
        if (Nav.Cancel.WasPressed)
            Send(CANCEL, 0, 0);
    }

    protected override void Awake()
    {
        // The root first, so that its drawing comes before the focus frame's.
        var root = UIRoot.For(World);
        _drawFocus = frame => _focus.Draw(frame, root);
        World.Overlays.Add(_drawFocus);
    }

    protected override void Update()
    {
        UpdateModule();
        if (!ShouldActivateModule())
        {
            // A direction let go and pushed again moves at once.
            ForgetHeldDirection();
            return;
        }
        if (!IsActive)
            ActivateModule();
        Process();
    }

    protected override void OnDisable() => DeactivateModule();

    protected override void OnDestroy()
    {
        if (_drawFocus is not null)
            World.Overlays.Remove(_drawFocus);
        _navigation?.Set.Dispose();
    }

    private Navigation Nav => _navigation ??= new Navigation(World);

    /// <summary>The held direction along its stronger axis (x right, y up), or (0, 0) below the press threshold.</summary>
    private void Direction(out int x, out int y)
    {
        var value = Nav.Move.Value;
        x = 0;
        y = 0;
        if (MathF.Max(MathF.Abs(value.X), MathF.Abs(value.Y)) < Actions.PressThreshold)
            return;
        if (MathF.Abs(value.X) > MathF.Abs(value.Y))
            x = MathF.Sign(value.X);
        else
            y = MathF.Sign(value.Y);
    }

    /// <summary>True on a new direction's first frame, then after the repeat delay at the repeat rate (unscaled time).</summary>
    private bool ShouldMove(int x, int y)
    {
        var now = World.Time.UnscaledTime;
        if (x == 0 && y == 0)
        {
            ForgetHeldDirection();
            return false;
        }
        if (x != _heldX || y != _heldY)
        {
            _heldX = x;
            _heldY = y;
            _nextRepeat = now + repeatDelay;
            return true;
        }
        if (inputActionsPerSecond <= 0 || now + 1e-9 < _nextRepeat)
            return false;
        _nextRepeat = Math.Max(_nextRepeat + 1 / inputActionsPerSecond, now);
        return true;
    }

    private void ForgetHeldDirection()
    {
        _heldX = 0;
        _heldY = 0;
    }

    private void Send(string kind, int x, int y) => _handler?.Invoke(kind, x, y);

    /// <summary>The navigation actions and their default bindings: arrows, d-pad and left stick; Enter and south; Escape and east.</summary>
    private sealed class Navigation
    {
        public Navigation(World world)
        {
            Set = new InputActionSet(world);
            var up = Action("Up", Key.Up, PadControl.DPadUp, PadControl.LeftStickUp);
            var down = Action("Down", Key.Down, PadControl.DPadDown, PadControl.LeftStickDown);
            var left = Action("Left", Key.Left, PadControl.DPadLeft, PadControl.LeftStickLeft);
            var right = Action("Right", Key.Right, PadControl.DPadRight, PadControl.LeftStickRight);
            Move = Set.CreateTwoAxisAction(left, right, down, up);
            Submit = Action("Submit", Key.Enter, PadControl.South);
            Submit.AddBinding(new KeyCombination(Key.KeypadEnter));
            Cancel = Action("Cancel", Key.Escape, PadControl.East);
        }

        public InputActionSet Set { get; }

        public TwoAxisAction Move { get; }

        public InputAction Submit { get; }

        public InputAction Cancel { get; }

        private InputAction Action(string name, Key key, PadControl button, PadControl stick = PadControl.None)
        {
            var action = Set.CreateAction(name);
            action.AddBinding(new KeyCombination(key));
            action.AddBinding(button);
            if (stick != PadControl.None)
                action.AddBinding(stick);
            return action;
        }
    }
}
#pragma warning restore CA1050
