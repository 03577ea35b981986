using System.Collections;
using Vorn.Engine;

namespace Streaming;

/// <summary>
/// The one entry point of resource streaming. Every operation but <see cref="InitAsync"/> needs a
/// manager set; using one without it is a caller error and is not guarded.
/// </summary>
#pragma warning disable CA1724 // The scripts know this class as Streaming.Streaming.
public static class Streaming
#pragma warning restore CA1724
{
    // One game runs per world, so each world has its own manager set (a set never outlives its world).
    private static Global? _G
    {
        get => World.RequireCurrent().Services.TryGet<Holder>(out var holder) ? holder!.G : null;
        set => World.RequireCurrent().Services.Get<Holder>().G = value;
    }

    /// <summary>The current manager set, or null before <see cref="InitAsync"/> and after <see cref="Destroy"/>.</summary>
    public static Global? Current => _G;

    /// <summary>Builds a fresh manager set (an earlier one is left as it is) and returns its initialisation routine.</summary>
    public static IEnumerator InitAsync()
    {
        _G = new Global();
        return _G.InitAsync();
    }

    public static void Destroy()
    {
        _G!.Destroy();
        _G = null;
    }

    /// <summary>The started request of one asset; the caller releases it.</summary>
    public static AssetRequest LoadAssetAsync(string key) => _G!.LoadAssetAsync(key);

    /// <summary>The started request of several assets, in key order; the caller releases it.</summary>
    public static AssetsRequest LoadAssetsAsync(string[] keys) => _G!.LoadAssetsAsync(keys);

    /// <summary>The started request of the script bundle; the caller releases it.</summary>
    public static LuaScriptsRequest LoadLuaScriptAsync() => _G!.LoadLuaScripts();

    public static FileInfo? GetFileInfo(string name) => _G!.FileMgr.GetFileInfo(name);

    public static string[] GetNotExistPackList() => _G!.FileMgr.GetNotExistPackList();

    public static AssetPackDetail? GetPackDetail(string packName) => _G!.FileMgr.GetPackDetail(packName);

    public static string GetAppPackRemoteUrl() => _G!.FileMgr.GetAppPackRemoteUrl();

    public static string GetPatchRemoteUrl() => _G!.FileMgr.GetPatchRemoteUrl();

    public static void UpdatePackInfo(string packName) => _G!.FileMgr.UpdatePackInfo(packName);

    public static void UpdatePatchFileInfo(string name, string md5) => _G!.FileMgr.UpdatePatchFileInfo(name, md5);

    public static Version? GetBaseVersion() => _G!.EnvMgr.GetBaseVersion();

    public static Version? GetVersion() => _G!.EnvMgr.GetVersion();

    public static void UpdateAssetVersion(int assetVersion) => _G!.EnvMgr.UpdateAssetVersion(assetVersion);

    public static BootConfig? GetBootConfig() => _G!.EnvMgr.GetBootConfig();

    private sealed class Holder
    {
        public Global? G;
    }
}
