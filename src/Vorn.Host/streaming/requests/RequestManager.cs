using System.Collections;

namespace Streaming;

/// <summary>The factory of requests. Each Create only constructs; the caller starts the request.</summary>
public sealed class RequestManager : Manager
{
    public RequestManager(Global G) : base(G) { }

    public AssetRequest CreateAssetRequest(ManifestData data, Type? type = null) => new(_G, data, type);

    public AssetsRequest CreateAssetsRequest(List<ManifestData> datas, Type? type = null) => new(_G, datas, type);

    public LuaScriptsRequest CreateLuaScriptsRequest(ManifestData data) => new(_G, data);

    /// <summary>Finishes after one frame.</summary>
    public override IEnumerator InitAsync()
    {
        yield return null;
    }
}
