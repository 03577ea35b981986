namespace Vorn.Input;

/// <summary>
/// A named action of a set ("Jump"), worked by any of its bindings: its value is the highest of
/// theirs, and it is pressed while that value reaches the set's <see cref="InputActionSet.PressThreshold"/>.
/// Reading any state brings the whole set up to this frame first (<see cref="InputActionSet.Update"/>).
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> _bindings = [];
    private float _value;
    private bool _pressed;
    private bool _wasPressed;
    private bool _wasReleased;

    internal InputAction(InputActionSet set, string name)
    {
        Set = set;
        Name = name;
    }

    public InputActionSet Set { get; }

    public string Name { get; }

    /// <summary>In the order they were added. A removed binding stays listed, unbound, until the set's next update.</summary>
    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>0 (at rest) to 1 (fully on).</summary>
    public float Value
    {
        get
        {
            Set.Update();
            return _value;
        }
    }

    public bool IsPressed
    {
        get
        {
            Set.Update();
            return _pressed;
        }
    }

    /// <summary>Became pressed this frame.</summary>
    public bool WasPressed
    {
        get
        {
            Set.Update();
            return _wasPressed;
        }
    }

    /// <summary>Stopped being pressed this frame.</summary>
    public bool WasReleased
    {
        get
        {
            Set.Update();
            return _wasReleased;
        }
    }

    /// <summary>Appends a binding; it counts from this frame on.</summary>
    /// <exception cref="InvalidOperationException">The binding was removed, or belongs to another action.</exception>
    public InputBinding AddBinding(InputBinding binding)
    {
        Insert(_bindings.Count, binding);
        return binding;
    }

    public InputBinding AddBinding(KeyCombination keys) => AddBinding(InputBinding.ForKeys(keys));

    public InputBinding AddBinding(PadControl control) => AddBinding(InputBinding.ForPad(control));

    public InputBinding AddBinding(MouseControl control) => AddBinding(InputBinding.ForMouse(control));

    /// <summary>Unbinds one of this action's bindings; false when it is not one of them or was removed already.</summary>
    public bool RemoveBinding(InputBinding binding)
    {
        if (!binding.IsBound || binding.Action != this)
            return false;
        binding.Unbind();
        return true;
    }

    /// <summary>Bindings not removed yet.</summary>
    public int BoundCount
    {
        get
        {
            var count = 0;
            foreach (var binding in _bindings)
            {
                if (binding.IsBound)
                    count++;
            }
            return count;
        }
    }

    /// <summary>The first binding not removed yet that works the same way as <paramref name="like"/>; null when there is none.</summary>
    public InputBinding? FindBinding(InputBinding like)
    {
        foreach (var binding in _bindings)
        {
            if (binding.IsBound && binding.SameControlAs(like))
                return binding;
        }
        return null;
    }

    /// <summary>Waits for the player to work a control and binds it (<see cref="InputActionSet.ListenForBinding"/>).</summary>
    public void ListenForBinding(InputBinding? replacing = null) => Set.ListenForBinding(this, replacing);

    public override string ToString() => Name;

    internal void Insert(int index, InputBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (!binding.IsBound)
            throw new InvalidOperationException("The binding " + binding + " was removed; make a new one.");
        if (binding.Action is not null)
            throw new InvalidOperationException("The binding " + binding + " belongs to the action " + binding.Action.Name + ".");
        binding.Action = this;
        _bindings.Insert(index, binding);
    }

    internal int IndexOf(InputBinding binding) => _bindings.IndexOf(binding);

    internal void DropUnbound() => _bindings.RemoveAll(static b => !b.IsBound);

    /// <summary>Reads the bindings for this frame; a <paramref name="muted"/> action reads 0 (the set is listening).</summary>
    internal void Refresh(bool muted)
    {
        var value = 0f;
        if (!muted)
        {
            foreach (var binding in _bindings)
                value = MathF.Max(value, binding.Read(Set));
        }
        var pressed = value > 0 && value >= Set.PressThreshold;
        _wasPressed = pressed && !_pressed;
        _wasReleased = !pressed && _pressed;
        _pressed = pressed;
        _value = value;
    }
}
