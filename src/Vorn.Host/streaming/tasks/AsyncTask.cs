using System.Collections;
using Vorn.Engine;

namespace Streaming;

/// <summary>
/// The work for one registry entry, shared by every request whose tree reaches that entry. Handles
/// (the requests that hold it) are counted; the task is destroyed, and frees what it holds, when the
/// last one lets go (a running task lives on until it completes). A routine can wait on a task:
/// yielding it waits until <see cref="IsDone"/>.
/// </summary>
public abstract class AsyncTask : IAsyncTask, IAsyncTaskHandle, IEnumerator
{
    private readonly List<IAsyncTaskHandle> _handles = [];
    private string? _debugName;
    protected readonly ManifestData _manifestData;
    protected readonly Global _G;

    protected AsyncTask(Global G, ManifestData manifestData)
    {
        ArgumentNullException.ThrowIfNull(manifestData);
        _G = G;
        _manifestData = manifestData;
        World = World.RequireCurrent();
    }

    public AsyncTaskStatus Status { get; private set; } = AsyncTaskStatus.Pending;

    public bool IsValid { get; private set; } = true;

    /// <summary>In order of retaining; one handle may stand in it more than once.</summary>
    public IReadOnlyList<IAsyncTaskHandle> Handles => _handles;

    public bool IsDone => Status is AsyncTaskStatus.Succeeded or AsyncTaskStatus.Failed;

    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>The kind's name and the entry's key ("LocalBundleAsyncTask&lt;lua/lua_scripts.bundle&gt;"), built on first use.</summary>
    public virtual string DebugName => _debugName ??= ToString() + "<" + _manifestData.Key + ">";

    /// <summary>The entry this task serves (shared with the registry).</summary>
    public ManifestData ManifestData => _manifestData;

    /// <summary>The world the task was made in; its main-thread queue carries the task's completions.</summary>
    protected World World { get; }

    public event Action<IAsyncTask>? EventStarted;

    public event Action<IAsyncTask>? EventCompleted;

    public event Action<IAsyncTask>? EventDestroyed;

    /// <summary>The kind's name, the first part of its debug name.</summary>
    public abstract override string ToString();

    /// <summary>Begins the work; a kind may complete inside it.</summary>
    public void Start()
    {
        Logger.Assert(IsValid, $"{DebugName} Not Valid!");
        Status = AsyncTaskStatus.Running;
        Fire(ref EventStarted);
        OnStart();
    }

    public void Retain(IAsyncTaskHandle handle)
    {
        Logger.Assert(IsValid, $"{DebugName} Not Valid!");
        _handles.Add(handle);
    }

    /// <summary>Lets go of one occurrence of <paramref name="handle"/>; the last one destroys a task that is not running.</summary>
    public void Release(IAsyncTaskHandle handle)
    {
        Logger.Assert(IsValid, $"{DebugName} Not Valid!");
        _handles.Remove(handle);
        if (_handles.Count == 0 && Status != AsyncTaskStatus.Running)
            Destroy();
    }

    /// <summary>Frees the task. Called only when it completes unheld, or when its last handle lets go.</summary>
    public void Destroy()
    {
        Logger.Assert(IsValid, $"{DebugName} Not Valid!");
        OnDestroy();
        Status = AsyncTaskStatus.Pending;
        Fire(ref EventDestroyed);
        IsValid = false;
    }

    /// <summary>Ends the work. A task nobody holds is destroyed at once and no completion callback runs.</summary>
    protected void SetCompleted(bool isSucc)
    {
        Status = isSucc ? AsyncTaskStatus.Succeeded : AsyncTaskStatus.Failed;
        if (_handles.Count == 0)
        {
            Destroy();
            return;
        }
        Fire(ref EventCompleted);
    }

    protected virtual void OnStart() { }

    protected virtual void OnDestroy() { }

    /// <summary>The entry's data record as the kind's record type.</summary>
    protected T GetAsyncTaskData<T>(ManifestData data) where T : class
    {
        ArgumentNullException.ThrowIfNull(data);
        var record = data.AsyncTaskData;
        Logger.Assert(record is not null, $"{DebugName} GetRequestData Failed! Target Type Is {typeof(T).FullName}!");
        return record as T ?? throw new InvalidCastException(
            DebugName + ": the entry's data is a " + record.GetType().FullName + ", not the " + typeof(T).FullName + " this kind needs.");
    }

    /// <summary>
    /// Runs <paramref name="attempt"/> again after the paced delay, unless nobody holds the task any
    /// more (then, or when that is so once the delay is over, it ends as failed and is destroyed).
    /// </summary>
    protected void RetryPaced(RetryPacing pacing, Action attempt)
    {
        ArgumentNullException.ThrowIfNull(pacing);
        if (GiveUpWhenUnheld())
            return;
        var delay = pacing.NextDelay(Setting.Load(World.Resources));
        var queue = World.MainThread;
        Action resume = () =>
        {
            if (!GiveUpWhenUnheld())
                attempt();
        };
        if (delay <= TimeSpan.Zero)
            queue.Post(resume);
        else
            _ = Task.Delay(delay).ContinueWith(_ => queue.Post(resume), TaskScheduler.Default);
    }

    private bool GiveUpWhenUnheld()
    {
        if (_handles.Count > 0)
            return false;
        SetCompleted(false);
        return true;
    }

    private void Fire(ref Action<IAsyncTask>? handlers)
    {
        var current = handlers;
        handlers = null;
        current?.Invoke(this);
    }

    // ---- routine step: a routine that yields the task resumes once it is done ----

    bool IEnumerator.MoveNext() => !IsDone;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }
}
