using System.Collections;
using System.Diagnostics;
using Vorn.Engine;

namespace Streaming;

/// <summary>
/// What a caller holds while resources load: one task chain per requested entry, every task of them
/// retained from construction until <see cref="Release"/>. The completion is delivered by the streaming
/// scheduler's pass in the frame after the last chain finished, never inside the call that finished
/// it. A routine can wait on a request: yielding it waits until <see cref="IsDone"/>.
/// </summary>
public abstract class Request : IRequest, IAsyncTaskHandle, IEnumerator
{
    protected readonly Global _G;
    private readonly List<AsyncTaskChain> _asyncTaskChains;
    private readonly World _world;
    private readonly Action _onChainCompleted;
    private readonly Action _deliverCompletion;
    private string? _debugName;
    private int _waitingChains;
    private bool _started;

    /// <param name="chainCount">How many entries the kind will request (one chain each).</param>
    protected Request(Global G, int chainCount = 1)
    {
        ArgumentNullException.ThrowIfNull(G);
        _G = G;
        _asyncTaskChains = new List<AsyncTaskChain>(chainCount);
        _world = World.RequireCurrent();
        _onChainCompleted = OnChainCompleted;
        _deliverCompletion = DeliverCompletion;
    }

    public bool IsValid { get; private set; } = true;

    /// <summary>True once the completion was delivered.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The kind's text form, built on first use.</summary>
    public virtual string DebugName => _debugName ??= ToString();

    /// <summary>0 when released, 1 when done, else the mean of the chains' progress (each chain weighs the same).</summary>
    public virtual float Progress
    {
        get
        {
            if (!IsValid)
                return 0f;
            if (IsDone)
                return 1f;
            if (_asyncTaskChains.Count == 0)
                return 0f;
            var sum = 0f;
            foreach (var chain in _asyncTaskChains)
                sum += chain.GetProgress();
            return sum / _asyncTaskChains.Count;
        }
    }

    public event Action<Request>? EventStarted;

    public event Action<Request>? EventCompleted;

    public event Action<Request>? EventReleased;

    public abstract override string ToString();

    public void AddOnStartedFunc(Action<Request> func) => EventStarted += func;

    public void AddOnCompletedFunc(Action<Request> func) => EventCompleted += func;

    public void AddOnReleasedFunc(Action<Request> func) => EventReleased += func;

    /// <summary>Starts every chain; the completion comes in a later frame's scheduler pass.</summary>
    public void Start()
    {
        Logger.Assert(IsValid, $"{DebugName} Not Valid!");
        Logger.Assert(!_started, $"{DebugName} Already Started!");
        _started = true;
        // Counted before any chain starts: a chain that completes at once must not complete the request early.
        _waitingChains = _asyncTaskChains.Count;
        if (_waitingChains == 0)
            OnAsyncTaskChainsCompleted();
        foreach (var chain in _asyncTaskChains)
            chain.Start(_onChainCompleted);
        Fire(ref EventStarted);
        OnStart();
    }

    /// <summary>Lets go of every task occurrence (destroying the tasks nobody else holds); the request is invalid afterwards.</summary>
    public void Release()
    {
        Logger.Assert(IsValid, $"{DebugName} Not Valid");
        foreach (var chain in _asyncTaskChains)
        {
            foreach (var task in chain.AsyncTasks)
                task.Release(this);
        }
        Fire(ref EventReleased);
        OnRelease();
        IsValid = false;
    }

    /// <summary>
    /// Blocks until the request is done. On the main thread it drives the engine's pending loads (the
    /// main-thread queue) and the streaming scheduler's pass meanwhile, since both are needed for the
    /// completion to arrive; it gives up with an error after the setting's
    /// <see cref="Setting.WaitForCompletionTimeout"/> wall-clock seconds. Not on the browser player.
    /// </summary>
    public void WaitForCompletion()
    {
        Logger.Assert(IsValid, $"{DebugName} Not Valid!");
        if (_world.App.Platform == RuntimePlatform.WebGL)
            Logger.Exception("WebGL Not Support WaitForCompletion!");
        var limit = TimeSpan.FromSeconds(Setting.Load(_world.Resources).WaitForCompletionTimeout);
        var watch = Stopwatch.StartNew();
        var onMainThread = _world.MainThread.IsMainThread;
        while (!IsDone)
        {
            if (!IsValid)
                Logger.Exception(DebugName + " Released While Waiting For Completion!");
            if (watch.Elapsed > limit)
                Logger.Exception(DebugName + " WaitForCompletion Timeout! Not done after " + limit.TotalSeconds + " s.");
            if (onMainThread)
            {
                var pending = _world.MainThread.PendingCount;
                _world.MainThread.Drain();
                if (_G.Scheduler.IsActiveAndEnabled)
                    _G.Scheduler.RunPass();
                if (pending == 0 && !IsDone)
                    Thread.Sleep(1);
            }
            else
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Builds the chain of <paramref name="data"/>, retains each of its task occurrences and returns the entry's own task.</summary>
    protected IAsyncTask AddRequest(ManifestData data)
    {
        var chain = new AsyncTaskChain(_G, this, data);
        foreach (var task in chain.AsyncTasks)
            task.Retain(this);
        _asyncTaskChains.Add(chain);
        return chain.MainRequest;
    }

    /// <summary>Lets go of everything retained so far; for a constructor that fails half-way.</summary>
    protected void AbandonConstruction()
    {
        foreach (var chain in _asyncTaskChains)
        {
            foreach (var task in chain.AsyncTasks)
                task.Release(this);
        }
        _asyncTaskChains.Clear();
        IsValid = false;
    }

    /// <summary>Schedules the completion for the next scheduler pass.</summary>
    protected void SetCompleted() => _G.Scheduler.AddDelayCall(_deliverCompletion);

    protected virtual void OnAsyncTaskChainsCompleted() { }

    protected virtual void OnStart() { }

    protected virtual void OnRelease() { }

    private void OnChainCompleted()
    {
        _waitingChains--;
        if (_waitingChains == 0 && IsValid)
            OnAsyncTaskChainsCompleted();
    }

    private void DeliverCompletion()
    {
        if (!IsValid)
            return;
        IsDone = true;
        Fire(ref EventCompleted);
    }

    private void Fire(ref Action<Request>? handlers)
    {
        var current = handlers;
        handlers = null;
        current?.Invoke(this);
    }

    // ---- routine step: a routine that yields the request resumes once it is done ----

    bool IEnumerator.MoveNext() => !IsDone;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }
}
