namespace Vorn.Engine;

/// <summary>
/// Work the engine finishes later (a web request, a bundle load, a scene load). Completion happens on
/// the main thread; <see cref="Completed"/> fires once, and a handler added after completion runs at once.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion handlers. Main thread only.</summary>
    protected internal void Complete()
    {
        if (IsDone)
            return;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
