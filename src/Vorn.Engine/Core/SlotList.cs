namespace Vorn.Engine;

/// <summary>
/// Where an item keeps its index in one kind of <see cref="SlotList{T, TSlot}"/>: a field of the
/// item, so that an item can sit in several lists at once, one field each.
/// </summary>
internal interface ISlotField<in T>
{
    /// <summary>The item's index in its list; -1 while it is in none.</summary>
    static abstract ref int Of(T item);
}

/// <summary>
/// Items in the order they were added, each knowing its own index, so that removing one costs no
/// search and touches no other item: it leaves a hole (null) that walks skip and <see cref="Compact"/>
/// closes later. Walks run by index up to a count read before they start, so items added meanwhile
/// wait for the next walk.
/// </summary>
internal sealed class SlotList<T, TSlot>
    where T : class
    where TSlot : struct, ISlotField<T>
{
    private readonly List<T?> _items = [];
    private int _holes;

    /// <summary>Slots in use, holes included.</summary>
    public int Count => _items.Count;

    /// <summary>The item at a slot, or null for a hole.</summary>
    public T? this[int slot] => _items[slot];

    /// <summary>For a walk at <paramref name="slot"/>: starts loading the item it reaches a few steps later.</summary>
    public void PrefetchAhead(int slot)
    {
        var ahead = slot + Prefetch.Distance;
        if (ahead < _items.Count)
            Prefetch.Object(_items[ahead]);
    }

    /// <summary>True when holes fill an eighth of the slots: closing them then costs little per removal.</summary>
    public bool WantsCompacting => _holes > 0 && _holes * 8 >= _items.Count;

    public void Add(T item)
    {
        TSlot.Of(item) = _items.Count;
        _items.Add(item);
    }

    /// <summary>Takes the item out if it is in this list; otherwise does nothing.</summary>
    public void Remove(T item)
    {
        ref var slot = ref TSlot.Of(item);
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item))
            return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Closes the holes, keeping the order; only the items that move are touched. Never call it during a walk.</summary>
    public void Compact()
    {
        if (_holes == 0)
            return;
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            if (_items[read] is not { } item)
                continue;
            if (read != write)
            {
                TSlot.Of(item) = write;
                _items[write] = item;
            }
            write++;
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
