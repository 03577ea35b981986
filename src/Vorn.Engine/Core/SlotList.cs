namespace Vorn.Engine;

/// <summary>Something kept in a <see cref="SlotList{T}"/>, which tells it where it sits.</summary>
internal interface ISlotted
{
    /// <summary>The item's index in its list; -1 while it is in none.</summary>
    int Slot { get; set; }
}

/// <summary>
/// Items in the order they were added, each knowing its own index, so that removing one costs no
/// search: it leaves a hole (null) that walks skip and <see cref="Compact"/> closes later. Walks run
/// by index up to a count read before they start, so items added meanwhile wait for the next walk.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T?> _items = [];
    private int _holes;

    /// <summary>Slots in use, holes included.</summary>
    public int Count => _items.Count;

    /// <summary>The item at a slot, or null for a hole.</summary>
    public T? this[int slot] => _items[slot];

    /// <summary>True when holes fill an eighth of the slots: closing them then costs little per removal.</summary>
    public bool WantsCompacting => _holes > 0 && _holes * 8 >= _items.Count;

    public void Add(T item)
    {
        item.Slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        var slot = item.Slot;
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item))
            return;
        _items[slot] = null;
        item.Slot = -1;
        _holes++;
    }

    /// <summary>Closes the holes, keeping the order. Never call it during a walk.</summary>
    public void Compact()
    {
        if (_holes == 0)
            return;
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            if (_items[read] is not { } item)
                continue;
            item.Slot = write;
            _items[write++] = item;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    /// <summary>The live items in order, as a new array.</summary>
    public T[] ToArray()
    {
        var live = new T[_items.Count - _holes];
        var next = 0;
        foreach (var item in _items)
        {
            if (item is not null)
                live[next++] = item;
        }
        return live;
    }
}
