using Streaming;

namespace Vorn.Bench.Downloads;

/// <summary>Holds one entry of any kind, for timing a task on its own; completes like the host's requests.</summary>
internal sealed class HeldEntry : Request
{
    public HeldEntry(Global G, ManifestData entry) : base(G)
    {
        _debugName = "HeldEntry<" + entry.Key + ">";
        AddRequest(entry);
    }

    public override string ToString() => _debugName;

    protected override void OnAsyncTaskChainsCompleted() => SetCompleted();
}
