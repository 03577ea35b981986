using Vorn.Engine;
using Vorn.Input;

#pragma warning disable CA1050 // The scripts know this class by its bare name.
#pragma warning disable CA1708 // The lower-case members are the names host code has always used.
/// <summary>
/// The game's fixed actions (<see cref="VornInputDef"/>) and directions (<see cref="VornInputDir"/>),
/// bound at run time to keys, pad controls and mouse controls. One action set per world, made by the
/// first bind; every other operation gives its neutral result (false, 0, nothing) before that and
/// makes nothing. Bindings stay until removed or cleared, across reloads.
/// </summary>
public sealed class VornInputManager : InputActionSet
{
    private readonly Dictionary<VornInputDef, InputAction> _map = [];
    private readonly TwoAxisAction[] _twoAis;

    private VornInputManager(World world)
        : base(world)
    {
        foreach (var def in Enum.GetValues<VornInputDef>())
        {
            if (def >= 0)
                _map.Add(def, CreateAction(def.ToString()));
        }
        _twoAis =
        [
            TwoAxis(VornInputDef.Dir1Left, VornInputDef.Dir1Right, VornInputDef.Dir1Down, VornInputDef.Dir1Up),
            TwoAxis(VornInputDef.Dir2Left, VornInputDef.Dir2Right, VornInputDef.Dir2Down, VornInputDef.Dir2Up),
            TwoAxis(VornInputDef.Dir3Left, VornInputDef.Dir3Right, VornInputDef.Dir3Down, VornInputDef.Dir3Up),
        ];
        ListenOptions.IncludeUnknownControllers = true;
        ListenOptions.MaxAllowedBindings = 3;
        ListenOptions.UnsetDuplicateBindingsOnSet = true;
    }

    /// <summary>The current world's instance; null until the first bind.</summary>
    public static VornInputManager? inst => World.Current is { } world && world.Services.TryGet<VornInputManager>(out var manager) ? manager : null;

    /// <summary>One action per <see cref="VornInputDef"/> value, <see cref="VornInputDef.None"/> included, named by the value's name.</summary>
    public IReadOnlyDictionary<VornInputDef, InputAction> map => _map;

    /// <summary>The three directions, indexed by <see cref="VornInputDir"/>.</summary>
    public IReadOnlyList<TwoAxisAction> twoAis => _twoAis;

    /// <summary>Adds a binding of the one key to the action.</summary>
    public static void BindKey(VornInputDef def, Key key) => Made().Find(def)?.AddBinding(new KeyCombination(key));

    public static void BindKeyGamePad(VornInputDef def, PadControl control) => Made().Find(def)?.AddBinding(control);

    public static void BindKeyMouse(VornInputDef def, MouseControl control) => Made().Find(def)?.AddBinding(control);

    /// <summary>
    /// Removes the first binding of the device whose code <paramref name="code"/> is: key, pad-control
    /// and mouse codes never share a value (docs/input.md). Scripts pass bare integers, so this is the
    /// overload they reach; it is declared first for that reason.
    /// </summary>
    public static void RemoveBinding(VornInputDef def, int code)
    {
        if (Enum.IsDefined((MouseControl)code) && code != (int)MouseControl.None)
            RemoveBinding(def, (MouseControl)code);
        else if (Enum.IsDefined((Key)code) && code != (int)Key.None)
            RemoveBinding(def, (Key)code);
        else if (Enum.IsDefined((PadControl)code) && code != (int)PadControl.None)
            RemoveBinding(def, (PadControl)code);
        else
            Remove(def, null);
    }

    /// <summary>Removes the first key binding that is exactly this one key; a combination that holds the key stays.</summary>
    public static void RemoveBinding(VornInputDef def, Key key) => Remove(def, InputBinding.ForKeys(key));

    public static void RemoveBinding(VornInputDef def, PadControl control) => Remove(def, InputBinding.ForPad(control));

    public static void RemoveBinding(VornInputDef def, MouseControl control) => Remove(def, InputBinding.ForMouse(control));

    /// <summary>Removes every binding of every action.</summary>
    public static void ClearBinding()
    {
        if (inst is not { } manager)
            return;
        foreach (var action in manager._map.Values)
        {
            // Removing only unbinds; the list keeps its length until the next update, so the walk sees every binding.
            var count = action.Bindings.Count;
            for (var i = 0; i < count; i++)
                action.RemoveBinding(action.Bindings[i]);
        }
    }

    public static bool GetPressed(VornInputDef def) => inst?.Find(def) is { } action && action.IsPressed;

    /// <summary>0 to 1.</summary>
    public static float GetPressedValue(VornInputDef def) => inst?.Find(def) is { } action ? action.Value : 0;

    /// <summary>The direction's x and y, -1 to 1 each (y up); (0, 0) before any bind.</summary>
    public static void GetDirValue(VornInputDir dir, out float x, out float y)
    {
        x = 0;
        y = 0;
        if (inst is not { } manager)
            return;
        if ((uint)dir >= (uint)manager._twoAis.Length)
        {
            EngineLog.Error("not found VornInputDir!!! val = " + (int)dir);
            return;
        }
        var twoAxis = manager._twoAis[(int)dir];
        x = twoAxis.X;
        y = twoAxis.Y;
    }

    private static VornInputManager Made() => World.RequireCurrent().Services.GetOrAdd(static world => new VornInputManager(world));

    /// <summary>Unbinds the first binding of the action that works like <paramref name="like"/>; null only checks the action.</summary>
    private static void Remove(VornInputDef def, InputBinding? like)
    {
        if (inst?.Find(def) is { } action && like is not null && action.FindBinding(like) is { } binding)
            action.RemoveBinding(binding);
    }

    private InputAction? Find(VornInputDef def)
    {
        if (_map.TryGetValue(def, out var action))
            return action;
        EngineLog.Error("not found VornInputDef!!! val = " + (int)def);
        return null;
    }

    private TwoAxisAction TwoAxis(VornInputDef negativeX, VornInputDef positiveX, VornInputDef negativeY, VornInputDef positiveY) =>
        CreateTwoAxisAction(_map[negativeX], _map[positiveX], _map[negativeY], _map[positiveY]);
}
#pragma warning restore CA1708
#pragma warning restore CA1050
