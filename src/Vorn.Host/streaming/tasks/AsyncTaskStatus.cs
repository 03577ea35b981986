namespace Streaming;

public enum AsyncTaskStatus
{
    /// <summary>Created and not started, or destroyed.</summary>
    Pending = 0,
    Running = 1,
    Succeeded = 2,
    /// <summary>Completed with failure; every consumer treats it as done.</summary>
    Failed = 3,
}
