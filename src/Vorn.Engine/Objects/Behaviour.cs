using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// A component with callbacks. Order for one component: <see cref="Awake"/> (when it is created on an
/// active object, or when its object first becomes active), <see cref="OnEnable"/>, then
/// <see cref="Start"/> once before its first <see cref="Update"/>; <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnableCalled { get; set; }

    /// <summary>Waiting in the world's list of behaviours to start next frame.</summary>
    internal bool StartQueued { get; set; }

    /// <summary>The routines running on this behaviour, so that stopping them needs no search.</summary>
    internal List<Routine>? Routines { get; set; }

    /// <summary>Where the behaviour sits in the world's lists, so that leaving them needs no search.</summary>
    internal BehaviourSlots Slots = BehaviourSlots.None;

    /// <summary>The component's own switch; the callbacks also need the object to be active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!IsDestroyed)
                World.OnBehaviourStateChanged(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Before the frame is drawn.</summary>
    protected internal virtual void OnPreRender() { }

    /// <summary>Debug drawing, after everything else; only while the world draws gizmos.</summary>
    protected internal virtual void OnDrawGizmos(DrawList frame) { }

    /// <summary>
    /// Starts a routine on this component. Its first step runs now; later steps run once per frame
    /// according to what it yields. Stopped when the component is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException("Cannot start a routine on " + this + ": it is inactive or destroyed.");
        return World.Routines.Start(this, steps);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
            routine.Stop();
    }

    public void StopAllRoutines() => World.Routines.StopAllOf(this);
}
