using System.Diagnostics.CodeAnalysis;

namespace Vorn.Engine;

/// <summary>A piece of a scene object. Created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException(
        GetType().Name + " is not attached to an object; add components with GameObject.AddComponent.");

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set once a destruction at the end of the frame is queued, so it is queued only once.</summary>
    internal bool DestroyQueued { get; set; }

    public World World => GameObject.World;

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    public override string ToString() => (_gameObject?.Name ?? "(detached)") + " (" + GetType().Name + ")";

    /// <summary>Called once when the object is destroyed, before the component is gone.</summary>
    internal virtual void OnDestroyInternal()
    {
    }
}

public static class ObjectLiveness
{
    /// <summary>A destroyed object counts as absent, like null.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;

    public static bool IsAlive([NotNullWhen(true)] this GameObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;
}
