using Vorn.Engine;

namespace Vorn.UI;

/// <summary>Handlers of one event. <see cref="Set"/> replaces every earlier handler.</summary>
public sealed class EventListener
{
    private readonly List<Action> _handlers = [];

    public int Count => _handlers.Count;

    public bool IsEmpty => _handlers.Count == 0;

    /// <summary>Makes <paramref name="handler"/> the only handler (null: none).</summary>
    public void Set(Action? handler)
    {
        _handlers.Clear();
        if (handler is not null)
            _handlers.Add(handler);
    }

    public void Add(Action handler)
    {
        if (!_handlers.Contains(handler))
            _handlers.Add(handler);
    }

    public void Remove(Action handler) => _handlers.Remove(handler);

    public void Clear() => _handlers.Clear();

    /// <summary>Calls the handlers in order; a failing handler is logged and the rest still run.</summary>
    public void Call()
    {
        foreach (var handler in _handlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
