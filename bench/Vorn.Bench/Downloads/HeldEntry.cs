using Streaming;

namespace Vorn.Bench.Downloads;

/// <summary>Holds one entry of any kind, for timing a task on its own; completes like the host's requests.</summary>
internal sealed class HeldEntry : Request
{
    private readonly string _name;

    public HeldEntry(Global G, ManifestData entry) : base(G)
    {
        _name = "HeldEntry<" + entry.Key + ">";
        AddRequest(entry);
    }

    public override string ToString() => _name;

    protected override void OnAsyncTaskChainsCompleted() => SetCompleted();
}
