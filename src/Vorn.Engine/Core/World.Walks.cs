using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

public sealed partial class World
{
    // Behaviours by what they take part in, in creation order, so that a frame's walk touches only
    // those with something to do in it. A destroyed one stays in these lists, skipped, until they
    // are compacted together with the list of all behaviours.
    private readonly List<Behaviour> _updaters = [];
    private readonly List<Behaviour> _lateUpdaters = [];
    private readonly List<Behaviour> _preRenderers = [];
    private readonly List<Drawable> _allDrawables = [];
    private readonly List<Camera> _allCameras = [];

    private void Track(Behaviour behaviour)
    {
        _behaviours.Add(behaviour);
        var callbacks = FrameCallbacks.Of(behaviour.GetType());
        if ((callbacks & FrameCallback.Update) != 0)
            _updaters.Add(behaviour);
        if ((callbacks & FrameCallback.LateUpdate) != 0)
            _lateUpdaters.Add(behaviour);
        if ((callbacks & FrameCallback.PreRender) != 0)
            _preRenderers.Add(behaviour);
        if (behaviour is Drawable drawable)
            _allDrawables.Add(drawable);
        if (behaviour is Camera camera)
            _allCameras.Add(camera);
    }

    /// <summary>Closes the holes destroyed behaviours left. Never during a walk.</summary>
    private void CompactBehaviours()
    {
        _behaviours.Compact();
        _updaters.RemoveAll(static b => b.IsDestroyed);
        _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        _preRenderers.RemoveAll(static b => b.IsDestroyed);
        _allDrawables.RemoveAll(static d => d.IsDestroyed);
        _allCameras.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>
    /// Runs <paramref name="callback"/> on every started, active and enabled behaviour of the list,
    /// in creation order. Behaviours added meanwhile wait for the next walk.
    /// </summary>
    private static void InvokeStarted(List<Behaviour> behaviours, Action<Behaviour> callback)
    {
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour.Started && behaviour.IsActiveAndEnabled)
                Invoke(behaviour, callback);
        }
    }

    /// <summary>Every active and enabled behaviour of a copy taken before: for events whose callbacks may add or destroy freely.</summary>
    private static void InvokeEach(Behaviour[] behaviours, Action<Behaviour> callback)
    {
        foreach (var behaviour in behaviours)
        {
            if (behaviour.IsActiveAndEnabled)
                Invoke(behaviour, callback);
        }
    }

    /// <summary>Every started, active and enabled behaviour, in creation order: for rare walks such as gizmos.</summary>
    private void InvokeAllStarted(Action<Behaviour> callback)
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            if (_behaviours[i] is { Started: true, IsActiveAndEnabled: true } behaviour)
                Invoke(behaviour, callback);
        }
    }
}

[Flags]
internal enum FrameCallback
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PreRender = 4,
}

/// <summary>Which per-frame callbacks a behaviour class overrides, found once per class.</summary>
internal static class FrameCallbacks
{
    private static readonly ConcurrentDictionary<Type, FrameCallback> Known = new();

    public static FrameCallback Of(Type type) => Known.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Behaviour.Update)) ? FrameCallback.Update : 0)
        | (Overrides(t, nameof(Behaviour.LateUpdate)) ? FrameCallback.LateUpdate : 0)
        | (Overrides(t, nameof(Behaviour.OnPreRender)) ? FrameCallback.PreRender : 0));

    private static bool Overrides(Type type, string name)
    {
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.Name == name && method.DeclaringType != typeof(Behaviour) && method.GetParameters().Length == 0
                && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                return true;
        }
        return false;
    }
}
