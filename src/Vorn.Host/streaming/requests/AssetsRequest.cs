using Vorn.Engine;

namespace Streaming;

/// <summary>Several assets, in request order. With no entries it completes in the next scheduler pass like any other.</summary>
public sealed class AssetsRequest : Request
{
    private Dictionary<string, AssetAsyncTask>? _key2AsyncTask = [];
    private List<ManifestData>? _manifestDatas;

    /// <param name="type">When given, replaces each entry's asset type, for later requests of those keys too.</param>
    public AssetsRequest(Global G, List<ManifestData> datas, Type? type = null) : base(G)
    {
        ArgumentNullException.ThrowIfNull(datas);
        _manifestDatas = datas;
        _debugName = ToString();
        try
        {
            foreach (var data in datas)
            {
                AssetEntries.SetAssetType(data, type, _debugName);
                _key2AsyncTask[data.Key] = (AssetAsyncTask)AddRequest(data);
            }
        }
        catch
        {
            // The entries handled so far hold tasks; nobody will ever release this request.
            AbandonConstruction();
            throw;
        }
    }

    public override string ToString()
    {
        var keys = new System.Text.StringBuilder("AssetsRequest<");
        foreach (var data in _manifestDatas ?? [])
            keys.Append(data.Key).Append('|');
        return keys.Append('>').ToString();
    }

    /// <summary>The assets in request order (an asset that failed to load is null); null when released.</summary>
    public EngineAsset?[]? GetAssets()
    {
        if (!IsValid)
            return null;
        var assets = new EngineAsset?[_manifestDatas!.Count];
        for (var i = 0; i < assets.Length; i++)
            assets[i] = _key2AsyncTask![_manifestDatas[i].Key].Asset;
        return assets;
    }

    /// <summary>The asset of a key (lower-cased first); null when released. A key the request does not hold throws.</summary>
    public EngineAsset? GetAsset(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return IsValid ? _key2AsyncTask![key.ToLowerInvariant()].Asset : null;
    }

    protected override void OnAsyncTaskChainsCompleted() => SetCompleted();

    protected override void OnRelease()
    {
        _key2AsyncTask = null;
        _manifestDatas = null;
    }
}
