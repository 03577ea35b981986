namespace Vorn.Engine;

/// <summary>
/// A short list kept inside the object that owns it: the first item in a field, the others in an
/// array made when a second one comes. Most objects have one component besides their transform, so
/// they need no list object and no array, and whoever walks their components touches one object less.
/// A mutable struct: keep it in a field and call it there, never through a copy.
/// </summary>
internal struct SmallList<T> where T : class
{
    private T? _first;
    private T[]? _rest;
    private int _count;

    public readonly int Count => _count;

    public readonly T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
                throw new ArgumentOutOfRangeException(nameof(index), index, "The list holds " + _count + " items.");
            return index == 0 ? _first! : _rest![index - 1];
        }
    }

    public void Add(T item)
    {
        if (_count == 0)
        {
            _first = item;
        }
        else
        {
            _rest ??= new T[2];
            if (_count - 1 == _rest.Length)
                Array.Resize(ref _rest, _rest.Length * 2);
            _rest[_count - 1] = item;
        }
        _count++;
    }

    /// <summary>Takes the item out, keeping the order of the others; nothing happens when it is not in the list.</summary>
    public void Remove(T item)
    {
        var index = IndexOf(item);
        if (index < 0)
            return;
        if (index == 0)
        {
            _first = _count > 1 ? _rest![0] : null;
            index = 1;
        }
        if (_count > 1)
        {
            Array.Copy(_rest!, index, _rest!, index - 1, _count - 1 - index);
            _rest![_count - 2] = null!;
        }
        _count--;
    }

    private readonly int IndexOf(T item)
    {
        for (var i = 0; i < _count; i++)
        {
            if (ReferenceEquals(this[i], item))
                return i;
        }
        return -1;
    }
}
