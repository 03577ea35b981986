using Vorn.Engine;

namespace Core;

/// <summary>
/// Gives a component class exactly one live instance, kept across scene loads and created on first
/// use. A second component of the class destroys its whole object as soon as it is created.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{
    // One world runs per thread, so the one instance is per thread too.
    [ThreadStatic]
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (IsLive(_instance))
                return _instance;
            var world = World.RequireCurrent();
            var existing = world.FindObjectOfType<T>(includeInactive: true);
            if (existing is not null)
            {
                _instance = existing;
                return existing;
            }
            var holder = new GameObject(world, typeof(T).Name);
            // Awake stores the instance.
            return holder.AddComponent<T>();
        }
    }

    /// <summary>The creation hook. Subclasses that override it call it first.</summary>
    protected override void Awake()
    {
        if (IsLive(_instance) && !ReferenceEquals(_instance, this))
        {
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        _instance = (T)this;
        GameObject.KeepAcrossSceneLoads(GameObject);
    }

    private static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? instance) =>
        instance.IsAlive() && ReferenceEquals(instance.World, World.Current);
}
