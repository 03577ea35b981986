using Vorn.Engine;

namespace Streaming;

/// <summary>One asset by its registry entry.</summary>
public sealed class AssetRequest : Request
{
    private readonly ManifestData _manifestData;
    private AssetAsyncTask? _asyncTask;

    /// <param name="type">When given, replaces the entry's asset type, for later requests of the key too.</param>
    public AssetRequest(Global G, ManifestData data, Type? type = null) : base(G)
    {
        ArgumentNullException.ThrowIfNull(data);
        _manifestData = data;
        AssetEntries.SetAssetType(data, type, this);
        _asyncTask = (AssetAsyncTask)AddRequest(data);
    }

    public override string ToString() => "AssetRequest<" + _manifestData.Key + ">";

    /// <summary>The loaded asset; null when released, not loaded yet, or missing.</summary>
    public EngineAsset? GetAsset() => IsValid ? _asyncTask?.Asset : null;

    protected override void OnAsyncTaskChainsCompleted() => SetCompleted();

    protected override void OnRelease() => _asyncTask = null;
}

/// <summary>What requests need of an asset entry.</summary>
internal static class AssetEntries
{
    /// <summary>Checks that the entry is an asset entry, then writes the type into its data when one is given.</summary>
    public static void SetAssetType(ManifestData data, Type? type, Request request)
    {
        Logger.Assert(data.AsyncTaskType == typeof(AssetAsyncTask) && data.AsyncTaskData is AssetAsyncTask.Data,
            $"{request.DebugName} Needs An Asset Entry! {data}");
        if (type is not null)
            ((AssetAsyncTask.Data)data.AsyncTaskData).AssetType = type;
    }
}
