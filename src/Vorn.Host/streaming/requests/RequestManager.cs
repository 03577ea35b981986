using System.Collections;

namespace Streaming;

/// <summary>
/// The factory of requests. The request kinds and their Create operations come with the request work.
/// </summary>
public sealed class RequestManager : Manager
{
    public RequestManager(Global G) : base(G) { }

    /// <summary>Finishes after one frame.</summary>
    public override IEnumerator InitAsync()
    {
        yield return null;
    }
}
