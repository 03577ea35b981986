using System.Collections;

namespace Streaming;

/// <summary>
/// Keeps the one live task per registry entry that all requests share. Its maps and the find/create
/// operations come with the task work; Destroy will empty those maps.
/// </summary>
public sealed class AsyncTaskManager : Manager
{
    public AsyncTaskManager(Global G) : base(G) { }

    /// <summary>Finishes after one frame.</summary>
    public override IEnumerator InitAsync()
    {
        yield return null;
    }
}
