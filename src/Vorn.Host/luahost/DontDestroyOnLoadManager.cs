using System.Collections;
using Vorn.Engine;

/// <summary>
/// The objects kept across scene loads, each with a priority and an optional teardown callback.
/// <see cref="DestroyAll"/> destroys them lowest priority first and then runs the callbacks.
/// </summary>
#pragma warning disable CA1050 // Scripts know this class by its bare name.
public static class DontDestroyOnLoadManager
#pragma warning restore CA1050
{
    private sealed class State
    {
        public readonly List<GameObjectHolder> _ddolObjects = [];
        public readonly Dictionary<GameObject, Action> _map = [];
    }

    private static State Current => World.RequireCurrent().Services.Get<State>();

    /// <summary>The registered holders, lowest priority first (a copy).</summary>
    public static IReadOnlyList<GameObjectHolder> Holders => [.. Current._ddolObjects];

    public static void DontDestroyOnLoad(GameObject go, int priority) => DontDestroyOnLoadInner(go, priority, null);

    public static void DontDestroyOnLoad(GameObject go, int priority, Action? on_destory) => DontDestroyOnLoadInner(go, priority, on_destory);

    /// <summary>Destroys every holder's object, lowest priority first, waiting until each is gone; then runs the callbacks.</summary>
    public static IEnumerator DestroyAll()
    {
        var state = Current;
        var callbacks = new List<Action>();
        while (state._ddolObjects.Count > 0)
        {
            var holder = state._ddolObjects[0];
            state._ddolObjects.RemoveAt(0);
            var name = holder.name;
            if (holder.go.IsAlive())
                GameObject.Destroy(holder.go);
            if (state._map.TryGetValue(holder.go, out var callback))
                callbacks.Add(callback);
            while (GameObject.Find(name) is not null)
                yield return null;
        }
        foreach (var callback in callbacks)
        {
            // One failing teardown must not keep the others (or the reload) from finishing.
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        callbacks.Clear();
        state._ddolObjects.Clear();
        state._map.Clear();
        yield return null;
    }

    private static void DontDestroyOnLoadInner(GameObject go, int priority, Action? on_destory)
    {
        ArgumentNullException.ThrowIfNull(go);
        var state = Current;
        var existing = state._ddolObjects.FindIndex(h => ReferenceEquals(h.go, go));
        if (existing >= 0)
            state._ddolObjects.RemoveAt(existing);
        GameObject.KeepAcrossSceneLoads(go);
        state._ddolObjects.Add(new GameObjectHolder(go, priority, go.Name));
        state._ddolObjects.Sort(static (a, b) => a.priority.CompareTo(b.priority));
        if (on_destory is not null)
            state._map[go] = on_destory;
    }
}
