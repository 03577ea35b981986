using Vorn.Engine;

namespace Core;

/// <summary>
/// Gives a component class exactly one live instance, kept across scene loads and created on first
/// use. A second component of the class destroys its whole object as soon as it is created.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{
    public static T Instance
    {
        get
        {
            var world = World.RequireCurrent();
            var slot = world.Services.Get<Slot>();
            if (slot.Instance.IsAlive())
                return slot.Instance;
            var existing = world.FindObjectOfType<T>(includeInactive: true);
            if (existing is not null)
            {
                slot.Instance = existing;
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
        var slot = World.Services.Get<Slot>();
        if (slot.Instance.IsAlive() && !ReferenceEquals(slot.Instance, this))
        {
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        slot.Instance = (T)this;
        GameObject.KeepAcrossSceneLoads(GameObject);
    }

    /// <summary>The world's one instance of <typeparamref name="T"/>.</summary>
    private sealed class Slot
    {
        public T? Instance;
    }
}
