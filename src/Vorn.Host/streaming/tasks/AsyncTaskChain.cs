namespace Streaming;

/// <summary>
/// One registry entry and everything it depends on, as a tree of shared tasks, run bottom-up by
/// levels: level 0 is every leaf, level n every node whose deepest dependency path below it is n
/// long. A level's tasks are started (or waited for, when another chain started them), and when all
/// of them are done the next level runs, until the root's level is done. That is the same as cutting
/// the leaves off the tree again and again, without node objects: each occurrence's level is worked
/// out once, when the chain is built.
/// </summary>
public sealed class AsyncTaskChain
{
    // The dependency path being walked by the cycle check: a scratch list of the thread's, emptied after
    // every walk, so it holds nothing of a world between walks.
    [ThreadStatic]
    private static List<ManifestData>? _walkPath;

    private readonly Global _G;
    private readonly IRequest _owner;
    // The level of each element of AsyncTasks; the root's (element 0) is the highest.
    private readonly int[] _levels;
    private readonly Action<IAsyncTask> _onTaskCompleted;
    private Action? _onCompleted;
    private int _nextLevel;
    private int _waiting;
    private bool _walking;

    public AsyncTaskChain(Global env, IRequest owner, ManifestData data)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(data);
        _G = env;
        _owner = owner;
        // Before any task exists, so that bad registry data leaves nothing behind.
        var count = CountNodesCheckingForCycles(data);
        AsyncTasks = new List<IAsyncTask>(count);
        _levels = new int[count];
        PopulateNode(data);
        _onTaskCompleted = OnTaskCompleted;
    }

    /// <summary>Every node's task in pre-order; a task reached along two paths stands in it twice. Never shrinks.</summary>
    public List<IAsyncTask> AsyncTasks { get; }

    /// <summary>The task of the requested entry itself.</summary>
    public IAsyncTask MainRequest => AsyncTasks[0];

    /// <summary>
    /// Runs the tree; <paramref name="onCompleted"/> runs once the root's task is done (inside this
    /// call when everything is done already). Nothing more happens once the owner was released.
    /// </summary>
    public void Start(Action onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        _onCompleted = onCompleted;
        RunLevels();
    }

    /// <summary>The mean progress over <see cref="AsyncTasks"/>, each occurrence counted.</summary>
    public float GetProgress()
    {
        var sum = 0f;
        foreach (var task in AsyncTasks)
            sum += task.Progress;
        return sum / AsyncTasks.Count;
    }

    /// <summary>Adds the entry's task and those of its dependencies in pre-order; returns the entry's level.</summary>
    private int PopulateNode(ManifestData data)
    {
        var index = AsyncTasks.Count;
        AsyncTasks.Add(_G.AsyncTaskMgr.FindOrCreateRequest(data));
        var level = 0;
        if (data.Dependencies is { } dependencies)
        {
            foreach (var dependency in dependencies)
                level = Math.Max(level, PopulateNode(dependency) + 1);
        }
        _levels[index] = level;
        return level;
    }

    /// <summary>Starts levels until one has to wait, the root's level is done, or the owner is gone.</summary>
    private void RunLevels()
    {
        while (_owner.IsValid)
        {
            if (_nextLevel > _levels[0])
            {
                var onCompleted = _onCompleted!;
                _onCompleted = null;
                onCompleted();
                return;
            }
            if (StartLevel(_nextLevel++))
                return;
        }
    }

    /// <summary>
    /// Subscribes to and starts (when pending) every task of the level that is not done, each once,
    /// in reverse pre-order; true when the level has to wait for some of them. A task completing
    /// inside its own start (or inside another's) is simply no longer waited for, and the next level
    /// is started only after the walk, so it cannot start half-way or leave the level waiting.
    /// </summary>
    private bool StartLevel(int level)
    {
        _waiting = 0;
        _walking = true;
        try
        {
            for (var i = AsyncTasks.Count - 1; i >= 0; i--)
            {
                var task = AsyncTasks[i];
                if (_levels[i] != level || task.IsDone || StandsAfter(task, i))
                    continue;
                _waiting++;
                task.EventCompleted += _onTaskCompleted;
                if (task.Status == AsyncTaskStatus.Pending)
                    task.Start();
            }
        }
        finally
        {
            _walking = false;
        }
        return _waiting > 0;
    }

    /// <summary>Whether the task stands again after position <paramref name="index"/> (a task has one level, so that is in the same level).</summary>
    private bool StandsAfter(IAsyncTask task, int index)
    {
        for (var i = index + 1; i < AsyncTasks.Count; i++)
        {
            if (ReferenceEquals(AsyncTasks[i], task))
                return true;
        }
        return false;
    }

    private void OnTaskCompleted(IAsyncTask task)
    {
        _waiting--;
        if (_waiting == 0 && !_walking)
            RunLevels();
    }

    /// <summary>
    /// The number of nodes the entry's tree has (a dependency reached along two paths counts twice);
    /// raises an error naming the loop when the dependencies lead back to an entry on the way.
    /// </summary>
    private static int CountNodesCheckingForCycles(ManifestData data)
    {
        var path = _walkPath ??= [];
        path.Clear();
        try
        {
            return Walk(data, path);
        }
        finally
        {
            path.Clear();
        }

        static int Walk(ManifestData entry, List<ManifestData> path)
        {
            foreach (var onPath in path)
            {
                if (ReferenceEquals(onPath, entry))
                    ReportCycle(path, entry);
            }
            if (entry.Dependencies is not { Count: > 0 } dependencies)
                return 1;
            path.Add(entry);
            var count = 1;
            foreach (var dependency in dependencies)
                count += Walk(dependency, path);
            path.RemoveAt(path.Count - 1);
            return count;
        }
    }

    // Apart from the walk, whose every step would otherwise allocate the closure of the loop's text.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ReportCycle(List<ManifestData> path, ManifestData entry)
    {
        var names = string.Join(" -> ", path.SkipWhile(e => !ReferenceEquals(e, entry)).Select(e => e.Key).Append(entry.Key));
        Logger.Exception("ManifestData Dependency Cycle! " + names);
    }
}
