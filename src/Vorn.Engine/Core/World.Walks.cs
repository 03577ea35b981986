using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

public sealed partial class World
{
    // Behaviours by what they take part in, in creation order, so that a frame's walk touches only
    // those with something to do in it. A destroyed one leaves a hole in each of its lists, closed
    // when the list is compacted. Drawables and cameras are few; a destroyed one stays in its list,
    // skipped, until the list of all behaviours is compacted.
    private readonly SlotList<Behaviour, UpdateSlot> _updaters = new();
    private readonly SlotList<Behaviour, LateUpdateSlot> _lateUpdaters = new();
    private readonly SlotList<Behaviour, PreRenderSlot> _preRenderers = new();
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

    private void Untrack(Behaviour behaviour)
    {
        _behaviours.Remove(behaviour);
        _updaters.Remove(behaviour);
        _lateUpdaters.Remove(behaviour);
        _preRenderers.Remove(behaviour);
    }

    /// <summary>Closes the holes destroyed behaviours left, touching only the behaviours that move. Never during a walk.</summary>
    private void CompactBehaviours()
    {
        if (_behaviours.WantsCompacting)
        {
            _behaviours.Compact();
            _allDrawables.RemoveAll(static d => d.IsDestroyed);
            _allCameras.RemoveAll(static c => c.IsDestroyed);
        }
        if (_updaters.WantsCompacting)
            _updaters.Compact();
        if (_lateUpdaters.WantsCompacting)
            _lateUpdaters.Compact();
        if (_preRenderers.WantsCompacting)
            _preRenderers.Compact();
    }

    /// <summary>
    /// Runs <paramref name="callback"/> on every started, active and enabled behaviour of the list,
    /// in creation order. Behaviours added meanwhile wait for the next walk.
    /// </summary>
    private static void InvokeStarted<TSlot>(SlotList<Behaviour, TSlot> behaviours, Action<Behaviour> callback)
        where TSlot : struct, ISlotField<Behaviour>
    {
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            behaviours.PrefetchAhead(i);
            if (behaviours[i] is { Started: true, IsActiveAndEnabled: true } behaviour)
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
