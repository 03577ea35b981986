using Vorn.Engine;

namespace Streaming;

/// <summary>Several assets, in request order. With no entries it completes in the next scheduler pass like any other.</summary>
public sealed class AssetsRequest : Request
{
    private readonly string _name;
    private Dictionary<string, AssetAsyncTask>? _key2AsyncTask = [];
    private List<ManifestData>? _manifestDatas;

    /// <param name="type">When given, replaces each entry's asset type, for later requests of those keys too.</param>
    public AssetsRequest(Global G, List<ManifestData> datas, Type? type = null) : base(G, datas?.Count ?? 0)
    {
        ArgumentNullException.ThrowIfNull(datas);
        _manifestDatas = datas;
        _name = NameOf(datas);
        try
        {
            foreach (var data in datas)
            {
                AssetEntries.SetAssetType(data, type, this);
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

    /// <summary>"AssetsRequest&lt;" + each key followed by "|" + "&gt;"; fixed at construction, so a released request keeps it.</summary>
    public override string ToString() => _name;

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

    private static string NameOf(List<ManifestData> datas)
    {
        var keys = new System.Text.StringBuilder("AssetsRequest<");
        foreach (var data in datas)
            keys.Append(data.Key).Append('|');
        return keys.Append('>').ToString();
    }
}
