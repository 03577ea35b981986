namespace Vorn.Engine;

/// <summary>
/// The state that layers above the engine keep per running game, one value per type. A value lives
/// exactly as long as its world: the world disposes the disposable ones, newest first, when it ends,
/// so nothing of a finished world survives on a thread that runs the next one. Safe to use from a
/// worker of the world (a transfer reading the world's settings); factories run outside the lock.
/// </summary>
public sealed class WorldServices : IDisposable
{
    private readonly World _world;
    private readonly Lock _lock = new();
    private readonly Dictionary<Type, object> _byType = [];
    private readonly List<object> _inOrder = [];
    private bool _disposed;

    internal WorldServices(World world) => _world = world;

    /// <summary>The world's value of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new() => GetOrAdd(static _ => new T());

    /// <summary>The world's value of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<World, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_lock)
        {
            if (_byType.TryGetValue(typeof(T), out var value))
                return (T)value;
            ObjectDisposedException.ThrowIf(_disposed, this);
        }
        var made = create(_world);
        lock (_lock)
        {
            // The factory may itself have asked for this type (or another thread made one meanwhile); the first value made stands.
            if (_byType.TryGetValue(typeof(T), out var value))
                return (T)value;
            ObjectDisposedException.ThrowIf(_disposed, this);
            _byType.Add(typeof(T), made);
            _inOrder.Add(made);
            return made;
        }
    }

    /// <summary>The value of type <typeparamref name="T"/> if one was made.</summary>
    public bool TryGet<T>(out T? value) where T : class
    {
        lock (_lock)
        {
            if (_byType.TryGetValue(typeof(T), out var found))
            {
                value = (T)found;
                return true;
            }
        }
        value = null;
        return false;
    }

    /// <summary>Disposes the disposable values, newest first; a failing one is logged and the rest still go.</summary>
    public void Dispose()
    {
        object[] values;
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
            values = [.. _inOrder];
        }
        // The values stay reachable while they go, so one being disposed can still ask for an older one.
        for (var i = values.Length - 1; i >= 0; i--)
        {
            if (values[i] is not IDisposable disposable)
                continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                _world.Log.Write(LogLevel.Exception, ex.GetType().Name + ": " + ex.Message, ex.StackTrace);
            }
        }
        lock (_lock)
        {
            _inOrder.Clear();
            _byType.Clear();
        }
    }
}
