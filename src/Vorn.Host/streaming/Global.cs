using System.Collections;
using Vorn.Engine;

namespace Streaming;

/// <summary>
/// The streaming manager set: built in a fixed order, initialised in a fixed order, torn down in the
/// reverse order.
/// </summary>
/// <remarks>
/// Also turns keys into started requests: registry lookup, request creation, start. The caller owns
/// the request and releases it.
/// </remarks>
public sealed class Global
{
    public const string CARRIER_NAME = "StreamingEnv";

    private readonly GameObject _carrier;

    public Global()
    {
        EnvMgr = new EnvManager(this);
        FileMgr = new FileManager(this);
        // Reads the environment's setting to choose its registry, so it comes after EnvMgr.
        RegistryMgr = new RegistryManager(this);
        RequestMgr = new RequestManager(this);
        AsyncTaskMgr = new AsyncTaskManager(this);
        _carrier = new GameObject(CARRIER_NAME);
        GameObject.KeepAcrossSceneLoads(_carrier);
        Scheduler = _carrier.AddComponent<Scheduler>();
    }

    public EnvManager EnvMgr { get; }

    public FileManager FileMgr { get; }

    public Scheduler Scheduler { get; }

    public RegistryManager RegistryMgr { get; }

    public RequestManager RequestMgr { get; }

    public AsyncTaskManager AsyncTaskMgr { get; }

    /// <summary>Environment, then file registry, then asset registry; the request and task managers are not initialised here.</summary>
    public IEnumerator InitAsync()
    {
        yield return EnvMgr.InitAsync();
        Logger.Info("EnvManager Init Finished! RemoteUrl:" + EnvMgr.GetSetting()?.RemoteUrl);
        yield return FileMgr.InitAsync();
        Logger.Info("FileManager Init Finished!");
        yield return RegistryMgr.InitAsync();
        Logger.Info("RegistryManager Init Finished!");
    }

    /// <summary>Requests and tasks still alive are neither released nor completed by this.</summary>
    public void Destroy()
    {
        Scheduler.RemoveAll();
        // The carrier goes at the end of the frame; no pass may run before (a completion scheduled meanwhile would).
        Scheduler.Enabled = false;
        GameObject.Destroy(_carrier);
        RegistryMgr.Destroy();
        FileMgr.Destroy();
        EnvMgr.Destroy();
    }

    /// <summary>The started request of one key; raises "Cant Find ManifestData! key:" when no registry knows it.</summary>
    /// <param name="type">When given, the asset class the key loads as (the facade passes none).</param>
    public AssetRequest LoadAssetAsync(string key, Type? type = null)
    {
        var request = RequestMgr.CreateAssetRequest(Find(key), type);
        request.Start();
        return request;
    }

    /// <summary>
    /// The started request of several keys, in order (a key given twice counts twice). The first
    /// unknown key raises, and then no request exists.
    /// </summary>
    public AssetsRequest LoadAssetsAsync(IReadOnlyList<string> keys, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var datas = new List<ManifestData>(keys.Count);
        foreach (var key in keys)
            datas.Add(Find(key));
        var request = RequestMgr.CreateAssetsRequest(datas, type);
        request.Start();
        return request;
    }

    /// <summary>The started request of the script bundle "lua/lua_scripts.bundle".</summary>
    public LuaScriptsRequest LoadLuaScripts()
    {
        var request = RequestMgr.CreateLuaScriptsRequest(Find(Const.LUA_BUNDLE_PATH));
        request.Start();
        return request;
    }

    private ManifestData Find(string key)
    {
        if (!RegistryMgr.GetManifestData(key, out var data))
            Logger.Exception("Cant Find ManifestData! key:" + key);
        return data!;
    }
}
