namespace Streaming;

public interface IAsyncTask
{
    string DebugName { get; }

    float Progress { get; }

    AsyncTaskStatus Status { get; }

    bool IsDone { get; }

    bool IsValid { get; }

    IReadOnlyList<IAsyncTaskHandle> Handles { get; }

    void Start();

    void Destroy();

    void Retain(IAsyncTaskHandle handle);

    void Release(IAsyncTaskHandle handle);

    /// <summary>Once, when the task starts; the list is emptied after it fired.</summary>
    event Action<IAsyncTask> EventStarted;

    /// <summary>Once, when the task completes while held; test <see cref="IsDone"/> before subscribing.</summary>
    event Action<IAsyncTask> EventCompleted;

    /// <summary>Once, when the task is destroyed.</summary>
    event Action<IAsyncTask> EventDestroyed;
}
