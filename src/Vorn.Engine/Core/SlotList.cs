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
    // An array of our own rather than a List: walks index it on every item of every frame.
    private T?[] _items = [];
    private int _count;
    private int _holes;

    /// <summary>Slots in use, holes included.</summary>
    public int Count => _count;

    /// <summary>The item at a slot, or null for a hole.</summary>
    public T? this[int slot] => (uint)slot < (uint)_count ? _items[slot] : throw new ArgumentOutOfRangeException(nameof(slot));

    /// <summary>For a walk at <paramref name="slot"/>: starts loading the item it reaches a few steps later.</summary>
    public void PrefetchAhead(int slot)
    {
        var ahead = slot + Prefetch.Distance;
        if ((uint)ahead < (uint)_count)
            Prefetch.Object(_items[ahead]);
    }

    /// <summary>True when holes fill an eighth of the slots: closing them then costs little per removal.</summary>
    public bool WantsCompacting => _holes > 0 && _holes * 8 >= _count;

    public void Add(T item)
    {
        if (_count == _items.Length)
            Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        TSlot.Of(item) = _count;
        _items[_count++] = item;
    }

    /// <summary>Takes the item out if it is in this list; otherwise does nothing.</summary>
    public void Remove(T item)
    {
        ref var slot = ref TSlot.Of(item);
        if ((uint)slot >= (uint)_count || !ReferenceEquals(_items[slot], item))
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
        for (var read = 0; read < _count; read++)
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
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    /// <summary>The live items in order, as a new array.</summary>
    public T[] ToArray()
    {
        var live = new T[_count - _holes];
        var next = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } item)
                live[next++] = item;
        }
        return live;
    }
}
