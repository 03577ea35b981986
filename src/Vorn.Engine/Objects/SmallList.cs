namespace Vorn.Engine;

/// <summary>
/// A short list kept inside the object that owns it: the first item in a field, the others in an
/// array of exactly their number, made anew when one comes or goes. Most objects have one component
/// besides their transform, so they need no list object and no array, and whoever walks their
/// components touches one object less; with no count to keep, the list is two references wide.
/// Adding or removing costs a copy of the others, which suits lists of a few items that change
/// rarely. A mutable struct: keep it in a field and call it there, never through a copy.
/// </summary>
internal struct SmallList<T> where T : class
{
    private T? _first;
    private T[]? _rest;

    public readonly int Count => _first is null ? 0 : 1 + (_rest?.Length ?? 0);

    public readonly T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, "The list holds " + Count + " items.");
            return index == 0 ? _first! : _rest![index - 1];
        }
    }

    public void Add(T item)
    {
        if (_first is null)
        {
            _first = item;
            return;
        }
        var rest = new T[(_rest?.Length ?? 0) + 1];
        _rest?.CopyTo(rest, 0);
        rest[^1] = item;
        _rest = rest;
    }

    /// <summary>Takes the item out, keeping the order of the others; nothing happens when it is not in the list.</summary>
    public void Remove(T item)
    {
        if (ReferenceEquals(_first, item))
        {
            _first = _rest?[0];
            DropRestAt(0);
            return;
        }
        for (var i = 0; _rest is not null && i < _rest.Length; i++)
        {
            if (ReferenceEquals(_rest[i], item))
            {
                DropRestAt(i);
                return;
            }
        }
    }

    private void DropRestAt(int index)
    {
        if (_rest is not { } rest)
            return;
        if (rest.Length == 1)
        {
            _rest = null;
            return;
        }
        var kept = new T[rest.Length - 1];
        Array.Copy(rest, 0, kept, 0, index);
        Array.Copy(rest, index + 1, kept, index, rest.Length - index - 1);
        _rest = kept;
    }
}
