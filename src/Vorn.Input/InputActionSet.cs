using Vorn.Engine;

namespace Vorn.Input;

/// <summary>
/// Named actions of one world, read from its input devices once per frame: by the first read of an
/// action in the frame, else in the frame's animation phase, so an edge is never missed and every
/// reader in a frame sees the same state. Also listens for new bindings (key rebinding).
/// </summary>
public class InputActionSet : IFrameSystem, IDisposable
{
    private readonly List<InputAction> _actions = [];
    private readonly FrameSystems _systems;
    private readonly BindingListener _listener = new();
    private int _updatedFrame = -1;
    private int _listenFromFrame;
    private InputBinding? _replacing;
    private bool _disposed;

    public InputActionSet(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        _systems = world.Services.Get<FrameSystems>();
        _systems.Add(this);
    }

    public World World { get; }

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Of a stick's travel from the centre (and a trigger's from rest), the part that reads 0; 0.2 unless set, below 1.</summary>
    public float DeadZone
    {
        get;
        set
        {
            if (!(value >= 0 && value < 1))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A dead zone is a part of the travel, at least 0 and below 1.");
            field = value;
        }
    } = 0.2f;

    /// <summary>The value at which an action counts as pressed; 0.5 unless set, above 0 and at most 1.</summary>
    public float PressThreshold
    {
        get;
        set
        {
            if (!(value > 0 && value <= 1))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A press threshold is above 0 and at most 1.");
            field = value;
        }
    } = 0.5f;

    /// <summary>Pixels the mouse moves in one frame for a movement control to read 1; 10 unless set.</summary>
    public float MousePixelsPerUnit
    {
        get;
        set
        {
            if (!(value > 0 && float.IsFinite(value)))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Pixels per unit are a number above 0.");
            field = value;
        }
    } = 10;

    public BindingListenOptions ListenOptions { get; } = new();

    /// <summary>The action waiting for a binding; null while the set is not listening.</summary>
    public InputAction? ListeningAction { get; private set; }

    public bool IsListening => ListeningAction is not null;

    /// <summary>Listening ended: the action and the binding it got, or null when listening was cancelled or stopped.</summary>
    public event Action<InputAction, InputBinding?>? ListenEnded;

    FramePhase IFrameSystem.Phase => FramePhase.Animation;

    /// <exception cref="ArgumentException">The set has an action of that name already.</exception>
    public InputAction CreateAction(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindAction(name) is not null)
            throw new ArgumentException("The set has an action named " + name + " already.", nameof(name));
        var action = new InputAction(this, name);
        _actions.Add(action);
        return action;
    }

    public InputAction? FindAction(string name)
    {
        foreach (var action in _actions)
        {
            if (action.Name == name)
                return action;
        }
        return null;
    }

    /// <exception cref="ArgumentException">An action belongs to another set.</exception>
    public TwoAxisAction CreateTwoAxisAction(InputAction negativeX, InputAction positiveX, InputAction negativeY, InputAction positiveY)
    {
        foreach (var action in (ReadOnlySpan<InputAction>)[negativeX, positiveX, negativeY, positiveY])
        {
            ArgumentNullException.ThrowIfNull(action);
            if (action.Set != this)
                throw new ArgumentException("The action " + action.Name + " belongs to another set.", nameof(negativeX));
        }
        return new TwoAxisAction(negativeX, positiveX, negativeY, positiveY);
    }

    /// <summary>
    /// Waits, from the next frame on, for the player to work a control (as <see cref="ListenOptions"/>
    /// allow) and binds it to <paramref name="action"/>, in place of <paramref name="replacing"/> when
    /// given. While the set listens every action of it reads 0. A listen already running ends, unbound.
    /// </summary>
    public void ListenForBinding(InputAction action, InputBinding? replacing = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (action.Set != this)
            throw new ArgumentException("The action " + action.Name + " belongs to another set.", nameof(action));
        if (replacing is not null && replacing.Action != action)
            throw new ArgumentException("The binding " + replacing + " is not one of " + action.Name + "'s.", nameof(replacing));
        StopListening();
        ListeningAction = action;
        _replacing = replacing;
        _listenFromFrame = World.Time.FrameCount + 1;
        _listener.Begin(World.Input, PressThreshold, DeadZone);
    }

    /// <summary>Ends listening without a binding; nothing happens when the set is not listening.</summary>
    public void StopListening() => EndListening(null);

    /// <summary>
    /// Brings the set up to this frame: drops the bindings removed since the last update, listens, and
    /// reads every action. Runs once per frame; further calls in the same frame do nothing.
    /// </summary>
    public void Update()
    {
        var frame = World.Time.FrameCount;
        if (frame == _updatedFrame || _disposed)
            return;
        _updatedFrame = frame;
        foreach (var action in _actions)
            action.DropUnbound();
        var muted = IsListening;
        if (IsListening && frame >= _listenFromFrame)
            Listen();
        foreach (var action in _actions)
            action.Refresh(muted);
    }

    void IFrameSystem.Step(float deltaTime) => Update();

    /// <summary>Takes the set out of its world's frame; it reads nothing more.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposed || !disposing)
            return;
        _disposed = true;
        _systems.Remove(this);
    }

    private void Listen()
    {
        switch (_listener.Step(World.Input, ListenOptions, PressThreshold, DeadZone, out var captured))
        {
            case BindingListener.Outcome.Captured:
                EndListening(Set(ListeningAction!, captured!));
                break;
            case BindingListener.Outcome.Cancelled:
                EndListening(null);
                break;
        }
    }

    /// <summary>Gives <paramref name="action"/> a binding made by listening, as the listen options say; the binding it ends up with.</summary>
    private InputBinding Set(InputAction action, InputBinding captured)
    {
        if (ListenOptions.UnsetDuplicateBindingsOnSet)
        {
            foreach (var other in _actions)
            {
                while (other != action && other.FindBinding(captured) is { } duplicate)
                    other.RemoveBinding(duplicate);
            }
        }
        var replacing = _replacing is { IsBound: true } old ? old : null;
        // An action never holds the same binding twice: one it has already stands for the new one.
        if (action.FindBinding(captured) is { } existing)
        {
            if (replacing is not null && replacing != existing)
                action.RemoveBinding(replacing);
            return existing;
        }
        if (replacing is not null)
        {
            action.Insert(action.IndexOf(replacing) + 1, captured);
            action.RemoveBinding(replacing);
            return captured;
        }
        var max = ListenOptions.MaxAllowedBindings;
        for (var i = 0; max > 0 && action.BoundCount >= max && i < action.Bindings.Count; i++)
            action.RemoveBinding(action.Bindings[i]);
        return action.AddBinding(captured);
    }

    private void EndListening(InputBinding? bound)
    {
        if (ListeningAction is not { } action)
            return;
        ListeningAction = null;
        _replacing = null;
        ListenEnded?.Invoke(action, bound);
    }
}
