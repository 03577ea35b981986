using Vorn.Engine;

namespace Vorn.Input;

/// <summary>
/// One way to work an action: a key combination, a game-pad control or a mouse control. A binding
/// belongs to one action; removing it unbinds it at once (it reads 0 from then on) and the action's
/// list lets go of it at the set's next update.
/// </summary>
public sealed class InputBinding
{
    private InputBinding(InputBindingKind kind, KeyCombination keys, PadControl pad, MouseControl mouse)
    {
        Kind = kind;
        Keys = keys;
        PadControl = pad;
        MouseControl = mouse;
    }

    public InputBindingKind Kind { get; }

    /// <summary>The keys of a <see cref="InputBindingKind.Keys"/> binding; empty for the other kinds.</summary>
    public KeyCombination Keys { get; }

    /// <summary>The control of a <see cref="InputBindingKind.PadControl"/> binding; <see cref="PadControl.None"/> for the other kinds.</summary>
    public PadControl PadControl { get; }

    /// <summary>The control of a <see cref="InputBindingKind.Mouse"/> binding; <see cref="MouseControl.None"/> for the other kinds.</summary>
    public MouseControl MouseControl { get; }

    /// <summary>False once removed from its action.</summary>
    public bool IsBound { get; private set; } = true;

    /// <summary>The action that holds the binding; null until it is added to one.</summary>
    public InputAction? Action { get; internal set; }

    public static InputBinding ForKeys(KeyCombination keys) =>
        keys.IsEmpty ? throw new ArgumentException("A key binding needs at least one key.", nameof(keys)) : new(InputBindingKind.Keys, keys, PadControl.None, MouseControl.None);

    public static InputBinding ForKeys(params Key[] keys) => ForKeys(new KeyCombination(keys));

    public static InputBinding ForPad(PadControl control) =>
        control == PadControl.None || !Enum.IsDefined(control)
            ? throw new ArgumentException((int)control + " is not a game-pad control code: the codes are the values of Vorn.Input.PadControl (docs/input.md).", nameof(control))
            : new(InputBindingKind.PadControl, default, control, MouseControl.None);

    public static InputBinding ForMouse(MouseControl control) =>
        control == MouseControl.None || !Enum.IsDefined(control)
            ? throw new ArgumentException((int)control + " is not a mouse control code: the codes are the values of Vorn.Input.MouseControl (docs/input.md).", nameof(control))
            : new(InputBindingKind.Mouse, default, PadControl.None, control);

    /// <summary>Same kind and the same keys or control: the two work the same way.</summary>
    public bool SameControlAs(InputBinding other) =>
        Kind == other.Kind && Keys == other.Keys && PadControl == other.PadControl && MouseControl == other.MouseControl;

    /// <summary>"Keys LeftControl+S", "PadControl South", "Mouse LeftButton".</summary>
    public override string ToString() => Kind + " " + Kind switch
    {
        InputBindingKind.Keys => Keys.ToString(),
        InputBindingKind.PadControl => PadControl.ToString(),
        _ => MouseControl.ToString(),
    };

    internal void Unbind() => IsBound = false;

    /// <summary>0 to 1 as of this frame; 0 once unbound.</summary>
    internal float Read(InputActionSet set)
    {
        if (!IsBound)
            return 0;
        var input = set.World.Input;
        return Kind switch
        {
            InputBindingKind.Keys => Keys.IsDown(input) ? 1 : 0,
            InputBindingKind.PadControl => ControlValues.Pad(input, PadControl, set.DeadZone),
            _ => ControlValues.Mouse(input, MouseControl, set.MousePixelsPerUnit),
        };
    }
}
