using System.Collections;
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

    private readonly Global _G;
    // Keys as the manifests give them; Get lower-cases the key it is asked for.
    private readonly RegistryEntries _key2ManifestData = new();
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
        return _key2ManifestData.TryGet(key.ToLowerInvariant(), out data);
    }

    public IEnumerator InitAsync()
    {
        // A fresh start: a reload may have left bundles (and what was loaded from them) behind.
        AssetBundle.UnloadAllAssetBundles(true);
        _G.FileMgr.EventFileInfosChange -= _onFileInfosChange;
        _G.FileMgr.EventFileInfosChange += _onFileInfosChange;

        BundleManifest? manifest = null;
        yield return LoadBundleManifest(loaded => manifest = loaded);
        BuildEntries(manifest!);
    }

    private void BuildEntries(BundleManifest manifest)
    {
        _key2ManifestData.EnsureCapacity(_key2ManifestData.Count + manifest.assetPathToBundleNames.Length + manifest.bundleDeps.Length);
        // Records come in runs of one bundle whose name is one shared string (BundleManifestReader):
        // the bundle is looked up once per run.
        string? bundleName = null;
        ManifestData? bundle = null;
        foreach (var record in manifest.assetPathToBundleNames)
        {
            if (bundle is null || !ReferenceEquals(record.bundleName, bundleName))
            {
                bundleName = record.bundleName;
                CreateBundleManifestData(bundleName);
                bundle = RegisteredBundle(bundleName, record.assetPath);
            }
            _key2ManifestData.AddAsset(record.assetPath, bundle);
        }
        foreach (var record in manifest.bundleDeps)
        {
            // Dependencies of a bundle that no asset uses are not needed.
            if (!_key2ManifestData.TryGet(record.bundleName, out var dependent))
                continue;
            dependent.Dependencies ??= [];
            foreach (var name in record.depBundleNames)
            {
                CreateBundleManifestData(name);
                _key2ManifestData.TryGet(name, out var dependency);
                dependent.Dependencies.Add(dependency!);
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
        _key2ManifestData.AddAsset(Const.BUNDLE_MANIFEST_ASSET_PATH, RegisteredBundle(Const.BUNDLE_MANIFEST_BUNDLE_PATH, Const.BUNDLE_MANIFEST_ASSET_PATH));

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
        if (_key2ManifestData.Contains(bundlePath))
            return;
        if (!_G.FileMgr.TryGetFileFacts(bundlePath, out var file))
        {
            Logger.Exception("CreateBundleManifestData Failed! No FileInfo For Bundle:" + bundlePath
                + " (the bundle manifest names a bundle that no pack manifest lists; rebuild the content set)");
        }

        if (file.Type == FileType.WeChatManaged)
        {
            _key2ManifestData.Set(bundlePath, new ManifestData(bundlePath, typeof(WXBundleAsyncTask), null,
                new WXBundleAsyncTask.Data { AssetBundlePath = file.Path }));
            return;
        }

        var bundle = new ManifestData(bundlePath, typeof(LocalBundleAsyncTask), null, new LocalBundleAsyncTask.Data
        {
            AssetBundlePath = file.Path,
            Offest = file.Type == FileType.Pack ? file.Offset : 0,
        });
        _key2ManifestData.Set(bundlePath, bundle);

        if (file.Location == Location.Remote)
        {
            // Downloaded to its local path first, then loaded from there.
            var downloadKey = bundlePath + DOWNLOAD_KEY_SUFFIX;
            if (!_key2ManifestData.TryGet(downloadKey, out var download))
            {
                download = new ManifestData(downloadKey, typeof(HttpDownloadAsyncTask), null, new HttpDownloadAsyncTask.Data
                {
                    Url = file.RemoteUrl,
                    SavePath = file.Path,
                    MD5 = file.MD5,
                    Size = file.Size,
                });
                _key2ManifestData.Set(downloadKey, download);
            }
            bundle.Dependencies = [download];
        }
    }

    /// <summary>The entry registered under <paramref name="bundlePath"/>, which <paramref name="assetPath"/> is to depend on.</summary>
    private ManifestData RegisteredBundle(string bundlePath, string assetPath)
    {
        if (!_key2ManifestData.TryGet(bundlePath, out var bundle))
        {
            Logger.Exception("CreateAssetManifestData Failed! Bundle Not Registered:" + bundlePath + " Asset:" + assetPath);
        }
        return bundle;
    }

    /// <summary>A downloaded pack was registered: its bundles load from the pack file from now on, unless a task of theirs is alive.</summary>
    private void OnFileInfosChange(FileInfo[] fileInfos)
    {
        foreach (var fileInfo in fileInfos)
        {
            if (!_key2ManifestData.TryGet(fileInfo.Name.ToLowerInvariant(), out var data))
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
            manifest = BundleManifestReader.Read(utf8);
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
