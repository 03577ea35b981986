using System.Collections;
using System.Runtime.InteropServices;
using System.Text.Json;
using Vorn.Engine;

namespace Streaming;

/// <summary>
/// The registry of the device build, filled at start from the bundle manifest and the file
/// registry: every bundle becomes an entry whose task kind follows where its file is (a bundle only
/// on the content server depends on a "_Download" entry), every asset an entry on its bundle.
/// </summary>
public sealed class AppModeRegistry : IRegistry
{
    public const string DOWNLOAD_KEY_SUFFIX = "_Download";

    // What one manifest record's entries allocate at most: entry, data record, dependency list, map slot.
    private const long ENTRY_BUILD_BYTES = 512;

    private readonly Global _G;
    // Keys as the manifests give them; Get lower-cases the key it is asked for.
    private readonly Dictionary<string, ManifestData> _key2ManifestData = new(StringComparer.Ordinal);
    private readonly Action<FileInfo[]> _onFileInfosChange;

    public AppModeRegistry(Global G)
    {
        _G = G;
        _onFileInfosChange = OnFileInfosChange;
    }

    /// <summary>How many entries are registered ("_Download" entries included).</summary>
    public int Count => _key2ManifestData.Count;

    public bool Get(string key, out ManifestData? data)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _key2ManifestData.TryGetValue(key.ToLowerInvariant(), out data);
    }

    public IEnumerator InitAsync()
    {
        // A fresh start: a reload may have left bundles (and what was loaded from them) behind.
        AssetBundle.UnloadAllAssetBundles(true);
        _G.FileMgr.EventFileInfosChange -= _onFileInfosChange;
        _G.FileMgr.EventFileInfosChange += _onFileInfosChange;

        BundleManifest? manifest = null;
        yield return LoadBundleManifest(loaded => manifest = loaded);

        // Every entry outlives the initialisation; see CollectionPause.
        using (CollectionPause.Begin(ENTRY_BUILD_BYTES * (manifest!.assetPathToBundleNames.Length + manifest.bundleDeps.Length)))
            BuildEntries(manifest);
    }

    private void BuildEntries(BundleManifest manifest)
    {
        _key2ManifestData.EnsureCapacity(_key2ManifestData.Count + manifest.assetPathToBundleNames.Length + manifest.bundleDeps.Length);
        foreach (var record in manifest.assetPathToBundleNames)
        {
            CreateBundleManifestData(record.bundleName);
            CreateAssetManifestData(record.assetPath, record.bundleName);
        }
        foreach (var record in manifest.bundleDeps)
        {
            // Dependencies of a bundle that no asset uses are not needed.
            if (!_key2ManifestData.TryGetValue(record.bundleName, out var bundle))
                continue;
            bundle.Dependencies ??= [];
            foreach (var name in record.depBundleNames)
            {
                CreateBundleManifestData(name);
                bundle.Dependencies.Add(_key2ManifestData[name]);
            }
        }
    }

    public void Destroy()
    {
        _key2ManifestData.Clear();
        _G.FileMgr.EventFileInfosChange -= _onFileInfosChange;
    }

    /// <summary>Loads "bundle_manifest.json" through the streaming system itself and hands it over parsed.</summary>
    private IEnumerator LoadBundleManifest(Action<BundleManifest> onFinished)
    {
        CreateBundleManifestData(Const.BUNDLE_MANIFEST_BUNDLE_PATH);
        CreateAssetManifestData(Const.BUNDLE_MANIFEST_ASSET_PATH, Const.BUNDLE_MANIFEST_BUNDLE_PATH);

        var request = _G.LoadAssetAsync(Const.BUNDLE_MANIFEST_ASSET_PATH, typeof(TextAsset));
        yield return request;

        BundleManifest manifest;
        try
        {
            var text = request.GetAsset() as TextAsset;
            if (text is null)
            {
                Logger.Exception("Load BundleManifest Failed! No text asset " + Const.BUNDLE_MANIFEST_ASSET_PATH
                    + " in " + Const.BUNDLE_MANIFEST_BUNDLE_PATH + "; the content set is incomplete, rebuild it.");
            }
            manifest = Parse(text.Data.Span);
        }
        finally
        {
            request.Release();
        }
        onFinished(manifest);
    }

    /// <summary>Registers the entry of a bundle (and its "_Download" entry when its file is only on the server).</summary>
    private void CreateBundleManifestData(string bundlePath)
    {
        if (_key2ManifestData.ContainsKey(bundlePath))
            return;
        var fileInfo = _G.FileMgr.GetFileInfo(bundlePath);
        if (fileInfo is null)
        {
            Logger.Exception("CreateBundleManifestData Failed! No FileInfo For Bundle:" + bundlePath
                + " (the bundle manifest names a bundle that no pack manifest lists; rebuild the content set)");
        }

        if (fileInfo.Type == FileType.WeChatManaged)
        {
            _key2ManifestData[bundlePath] = new ManifestData(bundlePath, typeof(WXBundleAsyncTask), null,
                new WXBundleAsyncTask.Data { AssetBundlePath = fileInfo.Path });
            return;
        }

        var bundle = new ManifestData(bundlePath, typeof(LocalBundleAsyncTask), null, new LocalBundleAsyncTask.Data
        {
            AssetBundlePath = fileInfo.Path,
            Offest = fileInfo.Type == FileType.Pack ? fileInfo.Offset : 0,
        });
        _key2ManifestData[bundlePath] = bundle;

        if (fileInfo.Location == Location.Remote)
        {
            // Downloaded to its local path first, then loaded from there.
            var downloadKey = bundlePath + DOWNLOAD_KEY_SUFFIX;
            if (!_key2ManifestData.TryGetValue(downloadKey, out var download))
            {
                download = new ManifestData(downloadKey, typeof(HttpDownloadAsyncTask), null, new HttpDownloadAsyncTask.Data
                {
                    Url = fileInfo.RemoteUrl,
                    SavePath = fileInfo.Path,
                    MD5 = fileInfo.MD5,
                    Size = fileInfo.Size,
                });
                _key2ManifestData[downloadKey] = download;
            }
            bundle.Dependencies = [download];
        }
    }

    private void CreateAssetManifestData(string assetPath, string depBundlePath)
    {
        if (!_key2ManifestData.TryGetValue(depBundlePath, out var bundle))
        {
            Logger.Exception("CreateAssetManifestData Failed! Bundle Not Registered:" + depBundlePath + " Asset:" + assetPath);
        }
        // One lookup both checks and reserves the key.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_key2ManifestData, assetPath, out var exists);
        if (exists)
            return;
        slot = new ManifestData(assetPath, typeof(AssetAsyncTask), [bundle], new AssetAsyncTask.Data
        {
            AssetPath = assetPath,
            AssetType = AssetUtils.DeclType(assetPath),
            BundleManifestData = bundle,
        });
    }

    /// <summary>A downloaded pack was registered: its bundles load from the pack file from now on, unless a task of theirs is alive.</summary>
    private void OnFileInfosChange(FileInfo[] fileInfos)
    {
        foreach (var fileInfo in fileInfos)
        {
            if (!_key2ManifestData.TryGetValue(fileInfo.Name.ToLowerInvariant(), out var data))
            {
                Logger.Error("Cant Find ManifestData By FileInfo(" + fileInfo.Name + ")");
                continue;
            }
            if (_G.AsyncTaskMgr.FindRequest(data) is not null || fileInfo.Type != FileType.Pack || fileInfo.Location != Location.Local)
                continue;

            if (data.AsyncTaskData is LocalBundleAsyncTask.Data local)
            {
                local.AssetBundlePath = fileInfo.Path;
                local.Offest = fileInfo.Offset;
            }
            else
            {
                // A mini-game bundle whose pack now lies in the pack directory loads from that pack like any other.
                data.AsyncTaskType = typeof(LocalBundleAsyncTask);
                data.AsyncTaskData = new LocalBundleAsyncTask.Data { AssetBundlePath = fileInfo.Path, Offest = fileInfo.Offset };
            }
            data.Dependencies?.RemoveAll(static dependency => dependency.AsyncTaskData is HttpDownloadAsyncTask.Data);
        }
    }

    private static BundleManifest Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            utf8 = utf8[3..];
        BundleManifest? manifest = null;
        try
        {
            manifest = JsonRecords.FromJson<BundleManifest>(utf8);
        }
        catch (JsonException ex)
        {
            Logger.Exception("BundleManifest Format Error! " + Const.BUNDLE_MANIFEST_ASSET_PATH + ": " + ex.Message);
        }
        manifest ??= new BundleManifest();
        manifest.assetPathToBundleNames ??= [];
        manifest.bundleDeps ??= [];
        foreach (var record in manifest.assetPathToBundleNames)
        {
            if (record?.assetPath is null || record.bundleName is null)
                Logger.Exception("BundleManifest Format Error! An assetPathToBundleNames record lacks assetPath or bundleName.");
        }
        foreach (var record in manifest.bundleDeps)
        {
            if (record?.bundleName is null)
                Logger.Exception("BundleManifest Format Error! A bundleDeps record lacks bundleName.");
            record.depBundleNames ??= [];
            if (record.depBundleNames.Any(static name => name is null))
                Logger.Exception("BundleManifest Format Error! bundleDeps of " + record.bundleName + " lists a null name.");
        }
        return manifest;
    }
}
