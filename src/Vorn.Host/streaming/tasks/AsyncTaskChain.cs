namespace Streaming;

/// <summary>
/// One registry entry and everything it depends on, as a tree of shared tasks, run bottom-up: the
/// tasks of the current leaves are started (or waited for, when another chain started them), and when
/// all of them are done the leaves are cut off and the next level runs, until the root is done.
/// </summary>
public sealed class AsyncTaskChain
{
    // The dependency path being walked by the cycle check; main thread only, reused.
    [ThreadStatic]
    private static List<ManifestData>? _walkPath;

    private readonly Global _G;
    private readonly IRequest _owner;
    private Node? _rootNode;

    public AsyncTaskChain(Global env, IRequest owner, ManifestData data)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(data);
        _G = env;
        _owner = owner;
        // Before any task exists, so that bad registry data leaves nothing behind.
        CheckAcyclic(data);
        PopulateNode(null, data);
    }

    /// <summary>Every node's task in pre-order; a task reached along two paths stands in it twice. Never shrinks.</summary>
    public List<IAsyncTask> AsyncTasks { get; } = [];

    /// <summary>The task of the requested entry itself.</summary>
    public IAsyncTask MainRequest => AsyncTasks[0];

    /// <summary>
    /// Runs the next level; <paramref name="onCompleted"/> runs once the root's task is done (inside
    /// this call when everything is done already). Nothing more happens once the owner was released.
    /// </summary>
    public void Start(Action onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        while (true)
        {
            if (!_owner.IsValid)
                return;
            if (_rootNode is null)
            {
                onCompleted();
                return;
            }
            var waitList = DetachLeaves();
            if (waitList.Count == 0)
                continue;
            new Level(this, onCompleted, waitList).Run();
            return;
        }
    }

    /// <summary>The mean progress over <see cref="AsyncTasks"/>, each occurrence counted.</summary>
    public float GetProgress()
    {
        var sum = 0f;
        foreach (var task in AsyncTasks)
            sum += task.Progress;
        return sum / AsyncTasks.Count;
    }

    private void PopulateNode(Node? parentNode, ManifestData data)
    {
        var node = new Node(_G.AsyncTaskMgr.FindOrCreateRequest(data), parentNode);
        if (parentNode is not null)
        {
            parentNode.Children.Add(node);
        }
        else
        {
            Logger.Assert(_rootNode is null, "AsyncTaskChain Already Has Root");
            _rootNode = node;
        }
        AsyncTasks.Add(node.AsyncTask);
        if (data.Dependencies is { } dependencies)
        {
            foreach (var dependency in dependencies)
                PopulateNode(node, dependency);
        }
    }

    private static void TraverseNode(Node node, Action<Node> func)
    {
        func(node);
        foreach (var child in node.Children)
            TraverseNode(child, func);
    }

    /// <summary>Cuts the current leaves off the tree; returns their tasks that are not done yet, in leaf order.</summary>
    private List<IAsyncTask> DetachLeaves()
    {
        var leaves = new List<Node>();
        TraverseNode(_rootNode!, node =>
        {
            if (node.Children.Count == 0)
                leaves.Add(node);
        });
        var waitList = new List<IAsyncTask>(leaves.Count);
        foreach (var leaf in leaves)
        {
            if (leaf.Parent is null)
                _rootNode = null;
            else
                leaf.Parent.Children.Remove(leaf);
            if (!leaf.AsyncTask.IsDone)
                waitList.Add(leaf.AsyncTask);
        }
        return waitList;
    }

    /// <summary>Raises an error naming the loop when the entry's dependencies lead back to an entry on the way.</summary>
    private static void CheckAcyclic(ManifestData data)
    {
        var path = _walkPath ??= [];
        path.Clear();
        try
        {
            Walk(data, path);
        }
        finally
        {
            path.Clear();
        }

        static void Walk(ManifestData entry, List<ManifestData> path)
        {
            foreach (var onPath in path)
            {
                if (ReferenceEquals(onPath, entry))
                {
                    var names = string.Join(" -> ", path.SkipWhile(e => !ReferenceEquals(e, entry)).Select(e => e.Key).Append(entry.Key));
                    Logger.Exception("ManifestData Dependency Cycle! " + names);
                }
            }
            if (entry.Dependencies is not { Count: > 0 } dependencies)
                return;
            path.Add(entry);
            foreach (var dependency in dependencies)
                Walk(dependency, path);
            path.RemoveAt(path.Count - 1);
        }
    }

    /// <summary>
    /// One level's wait. Every distinct task is subscribed once and started when pending, in reverse
    /// leaf order; its completion takes all its occurrences off the wait list, so a task standing
    /// twice in a level (and possibly completing inside its own Start) never keeps the level waiting.
    /// The next level starts once the walk is over and the list is empty.
    /// </summary>
    private sealed class Level
    {
        private readonly AsyncTaskChain _chain;
        private readonly Action _onCompleted;
        private readonly List<IAsyncTask> _waitList;
        private readonly Action<IAsyncTask> _onTaskCompleted;
        private bool _walking;
        private bool _finished;

        public Level(AsyncTaskChain chain, Action onCompleted, List<IAsyncTask> waitList)
        {
            _chain = chain;
            _onCompleted = onCompleted;
            _waitList = waitList;
            _onTaskCompleted = OnTaskCompleted;
        }

        public void Run()
        {
            var walk = _waitList.ToArray();
            _walking = true;
            try
            {
                for (var i = walk.Length - 1; i >= 0; i--)
                {
                    var task = walk[i];
                    if (Array.IndexOf(walk, task, i + 1) >= 0)
                        continue;
                    if (task.IsDone)
                    {
                        // Finished meanwhile (for example by another task's start).
                        _waitList.RemoveAll(t => ReferenceEquals(t, task));
                        continue;
                    }
                    task.EventCompleted += _onTaskCompleted;
                    if (task.Status == AsyncTaskStatus.Pending)
                        task.Start();
                }
            }
            finally
            {
                _walking = false;
            }
            NextLevelWhenEmpty();
        }

        private void OnTaskCompleted(IAsyncTask task)
        {
            _waitList.RemoveAll(t => ReferenceEquals(t, task));
            if (!_walking)
                NextLevelWhenEmpty();
        }

        private void NextLevelWhenEmpty()
        {
            if (_waitList.Count > 0 || _finished)
                return;
            _finished = true;
            _chain.Start(_onCompleted);
        }
    }

    /// <summary>One entry's place in the tree; a dependency reached along two paths gets two nodes sharing one task.</summary>
    public sealed class Node(IAsyncTask asyncTask, Node? parent)
    {
        public IAsyncTask AsyncTask { get; } = asyncTask;

        public Node? Parent { get; } = parent;

        public List<Node> Children { get; } = [];
    }
}
