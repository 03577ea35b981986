using Vorn.Engine;

namespace Vorn.UI;

/// <summary>Handlers of one event. <see cref="Set"/> replaces every earlier handler.</summary>
public sealed class EventListener
{
    private readonly List<Action> _handlers = [];
    private Action[]? _spare;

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

    /// <summary>
    /// Calls the handlers in order; a failing handler is logged and the rest still run. Handlers added
    /// or removed during the call take effect from the next call.
    /// </summary>
    public void Call()
    {
        var count = _handlers.Count;
        if (count == 0)
            return;
        // The copy is kept for the next call (a drag calls every frame); a call from inside a handler makes its own.
        var snapshot = _spare is { } spare && spare.Length >= count ? spare : new Action[count];
        _spare = null;
        _handlers.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i]();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            _spare = snapshot;
        }
    }
}
