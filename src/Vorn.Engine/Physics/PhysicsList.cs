namespace Vorn.Engine;

/// <summary>Something a <see cref="PhysicsList{T}"/> holds, knowing its own place so that removing it searches nothing.</summary>
internal interface IPhysicsListed
{
    int PhysicsSlot { get; set; }
}

/// <summary>
/// An unordered list with removal in constant time: the last item fills the hole, so walks need no
/// compaction. (Bodies and colliders are behaviours whose own slot belongs to the world's list.)
/// </summary>
internal sealed class PhysicsList<T> where T : class, IPhysicsListed
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        item.PhysicsSlot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        var slot = item.PhysicsSlot;
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item))
            return;
        var last = _items[^1];
        _items[slot] = last;
        last.PhysicsSlot = slot;
        _items.RemoveAt(_items.Count - 1);
        item.PhysicsSlot = -1;
    }
}
