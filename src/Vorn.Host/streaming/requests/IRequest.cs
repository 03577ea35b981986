/*
 * Contract that Request implements for starting, awaiting and releasing loads.
 */
namespace Streaming;

public interface IRequest
{
    string DebugName { get; }

    bool IsValid { get; }

    void Start();

    void Release();

    void WaitForCompletion();

    float Progress { get; }

    /// <summary>
    /// Subscribe before Start: Request clears these handlers when firing.
    /// </summary>
    event Action<Request> EventStarted;

    event Action<Request> EventCompleted;

    event Action<Request> EventReleased;
}
