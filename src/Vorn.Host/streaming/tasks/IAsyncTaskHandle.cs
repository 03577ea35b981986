namespace Streaming;

/// <summary>Whatever holds a task: a request, or another task.</summary>
public interface IAsyncTaskHandle
{
    string DebugName { get; }
}
