namespace Vorn.Engine;

public abstract partial class Collider
{
    /// <summary>On a trigger: another collider has come inside it (found after a physics step).</summary>
    public event Action<Collider>? TriggerEntered;

    /// <summary>On a trigger: a collider inside it has left, or left the physics world.</summary>
    public event Action<Collider>? TriggerExited;

    internal ColliderShape? Shape => _shape;

    internal void RaiseTriggerEntered(Collider other) => Raise(TriggerEntered, other);

    internal void RaiseTriggerExited(Collider other) => Raise(TriggerExited, other);

    private static void Raise(Action<Collider>? handlers, Collider other)
    {
        // One failing listener must not keep the others, or the rest of the step's events, from running.
        // The enumeration allocates nothing, unlike a copy of the invocation list.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(other);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
