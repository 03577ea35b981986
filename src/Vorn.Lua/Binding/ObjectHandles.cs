namespace Vorn.Lua.Binding;

/// <summary>
/// Host objects that a state's userdata stand for, by handle. A slot counts the userdata that
/// point at it, so a userdata being finalised while a fresh one for the same object already exists
/// does not free the slot. Handle 0 is never used.
/// </summary>
internal sealed class ObjectHandles
{
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[256];
    private int[] _counts = new int[256];
    private int _next = 1;

    public int Count => _ids.Count;

    public bool TryFind(object o, out int handle) => _ids.TryGetValue(o, out handle);

    /// <summary>Counts one more userdata for <paramref name="o"/>, taking a slot when it has none.</summary>
    public int AddRef(object o)
    {
        if (_ids.TryGetValue(o, out var h))
        {
            _counts[h]++;
            return h;
        }
        h = _free.Count > 0 ? _free.Pop() : _next++;
        if (h >= _objects.Length)
        {
            Array.Resize(ref _objects, _objects.Length * 2);
            Array.Resize(ref _counts, _counts.Length * 2);
        }
        _objects[h] = o;
        _counts[h] = 1;
        _ids[o] = h;
        return h;
    }

    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_objects.Length || _objects[handle] is not { } o)
            return;
        if (--_counts[handle] > 0)
            return;
        _ids.Remove(o);
        _objects[handle] = null;
        _free.Push(handle);
    }

    public object? Get(int handle) => (uint)handle < (uint)_objects.Length ? _objects[handle] : null;

    public void Clear()
    {
        _ids.Clear();
        _free.Clear();
        Array.Clear(_objects);
        Array.Clear(_counts);
        _next = 1;
    }
}
