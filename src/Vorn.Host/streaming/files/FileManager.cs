using System.Collections;
using System.Globalization;
using System.Text.Json;
using Vorn.Engine;

namespace Streaming;

/// <summary>
/// The file registry: for every content file, where its bytes are right now — inside an installed or
/// downloaded pack, a file of the installation, a downloaded or patched file, or still on the server.
/// Built from the install manifest, the patch directory and the pack directory; main thread only.
/// </summary>
public sealed class FileManager : Manager
{
    /// <summary>The preference that remembers which application build last ran here.</summary>
    public const string APP_GIT_VER_KEY = "app_git_ver";

    /// <summary>The pack name of entries that a patch file replaced.</summary>
    public const string PATCH_PACK_NAME = "Patch";

    private string _appPackRemoteUrl = "";
    private string _patchRemoteUrl = "";
    private readonly FileEntries _fileInfoDict = new();
    private readonly Dictionary<string, AssetPackDetail> _packDetailDict = new(StringComparer.Ordinal);
    private readonly List<string> _notExsitPackList = [];

    // What reading and building allocate per byte of the install manifest, with some room: a file's
    // ~110 bytes of JSON become its record and two strings (~230 bytes); the map's entries and the
    // pack indexes are the large objects.
    private const double SMALL_BYTES_PER_MANIFEST_BYTE = 3.0;
    private const double LARGE_BYTES_PER_MANIFEST_BYTE = 1.5;

    // Held from the manifest's read to the end of the build.
    private CollectionPause _pause;

    // The overlay wipe failed this start: what the pack and patch directories hold belongs to the old build.
    private bool _oldBuildFilesLeft;

    public FileManager(Global G) : base(G) { }

    /// <summary>Deletes a directory with everything in it; tests stand in storage that refuses.</summary>
    internal Action<string> DeleteDirectory { get; set; } = static path => IOUtils.DirDelete(path, recursive: true);

    /// <summary>Raised with the re-pointed entries after a downloaded pack was registered.</summary>
    public event Action<FileInfo[]>? EventFileInfosChange;

    public override IEnumerator InitAsync()
    {
        var setting = _G.EnvMgr.GetSetting()!;
        if (setting.Mode == StreammingMode.Editor)
            yield break;
        CheckOverlayInstallation();

        AssetPackInfo? info = null;
        try
        {
            // Read and built in one step (the read is the pause's start; see ReadInstallManifest).
            yield return IOUtils.LoadInfoFromStreamingAssets(Const.ASSET_PACK_INFO_NAME, loaded => info = loaded, ReadInstallManifest);
            // Note the order of the versions: big, app, asset.
            _appPackRemoteUrl = string.Format(CultureInfo.InvariantCulture, "{0}AppPack/{1}.{2}.{3}/{4}/",
                setting.RemoteUrl, info!.bigVersion, info.appVersion, info.assetVersion, info.appType);
            _patchRemoteUrl = setting.RemoteUrl + "Patch/";
            BuildBaseEntries(info);
        }
        finally
        {
            EndPause();
        }
        BuildPatchEntries();
    }

    /// <summary>
    /// The install manifest from its UTF-8 bytes. The manifest and the entries built from it right after
    /// outlive the initialisation, so the collector is held off from here to the end of the build (see
    /// <see cref="CollectionPause"/>), sized by the manifest's length: a collection in between would
    /// copy them on their way to the oldest generation, once or twice more than the one at the end.
    /// </summary>
    private AssetPackInfo ReadInstallManifest(ReadOnlySpan<byte> utf8)
    {
        _pause = CollectionPause.Begin((long)(SMALL_BYTES_PER_MANIFEST_BYTE * utf8.Length), (long)(LARGE_BYTES_PER_MANIFEST_BYTE * utf8.Length));
        try
        {
            return AssetPackInfoReader.Read(utf8);
        }
        catch
        {
            // The initialisation stops here, inside the reading routine, where InitAsync's own end cannot see.
            EndPause();
            throw;
        }
    }

    private void EndPause()
    {
        _pause.Dispose();
        _pause = default;
    }

    /// <summary>Forgets the URLs, the entries, the pack details and the missing packs; event handlers stay.</summary>
    public override void Destroy()
    {
        _appPackRemoteUrl = "";
        _patchRemoteUrl = "";
        _fileInfoDict.Clear();
        _packDetailDict.Clear();
        _notExsitPackList.Clear();
    }

    public FileInfo? GetFileInfo(string name) => _fileInfoDict.Get(name);

    /// <summary>What <see cref="GetFileInfo"/> would say, without making the entry's object (the asset registry reads every bundle's).</summary>
    internal bool TryGetFileFacts(string name, out FileFacts facts) => _fileInfoDict.TryGetFacts(name, out facts);

    public AssetPackDetail? GetPackDetail(string packName) => _packDetailDict.GetValueOrDefault(packName);

    /// <summary>The packs that are neither installed nor downloaded (a copy).</summary>
    public string[] GetNotExistPackList() => [.. _notExsitPackList];

    /// <summary>The root of the application packs on the content server.</summary>
    public string GetAppPackRemoteUrl() => _appPackRemoteUrl;

    /// <summary>The root of the patch files on the content server.</summary>
    public string GetPatchRemoteUrl() => _patchRemoteUrl;

    /// <summary>
    /// Re-points every file of <paramref name="packName"/> to its downloaded pack file in the pack
    /// directory (patched files keep their patch), then raises <see cref="EventFileInfosChange"/>.
    /// </summary>
    public void UpdatePackInfo(string packName)
    {
        if (!ContentNames.IsSafe(packName))
        {
            Logger.Error(ContentNames.RefusedMessage(packName, nameof(UpdatePackInfo)));
            return;
        }
        var path = Const.PACK_DIR + packName + Const.PACK_FILE_SUFFIX;
        if (!IOUtils.ExistFile(path))
        {
            Logger.Error("Pack 文件不存在 " + packName);
            return;
        }
        var packer = VornFilePacker.FromFile(path);
        if (packer is null)
        {
            Logger.Error(OpenFailedMessage(path));
            RemoveDamagedDownload(path);
            return;
        }

        // Entries that a patch replaced are the patch's ("Patch"), not the pack's.
        var changed = packName == PATCH_PACK_NAME ? [] : _fileInfoDict.OfPack(packName);
        try
        {
            foreach (var fileInfo in changed)
            {
                fileInfo.Path = path;
                fileInfo.Type = FileType.Pack;
                fileInfo.Location = Location.Local;
                fileInfo.Offset = unchecked((ulong)packer.getFileOffset(fileInfo.Name));
            }
        }
        finally
        {
            packer.Release();
        }
        _notExsitPackList.Remove(packName);
        Logger.Info("UpdatePackInfo " + packName);
        EventFileInfosChange?.Invoke([.. changed]);
    }

    /// <summary>Registers a file of the patch directory in place of the base entry of that name. No change event is raised.</summary>
    public void UpdatePatchFileInfo(string name, string md5)
    {
        if (!ContentNames.IsSafe(name))
        {
            Logger.Error(ContentNames.RefusedMessage(name, nameof(UpdatePatchFileInfo)));
            return;
        }
        var path = Const.PATCH_DIR + name;
        if (!IOUtils.ExistFile(path))
        {
            EngineLog.Error("Patch文件不存在 " + name);
            return;
        }
        var fileInfo = new FileInfo
        {
            Name = name,
            Path = path,
            PackName = PATCH_PACK_NAME,
            Type = FileType.Single,
            MD5 = md5,
            Location = Location.Local,
            Offset = 0,
        };
        _fileInfoDict.Set(fileInfo);
        Logger.Info(string.Format(CultureInfo.InvariantCulture, "UpdatePatchInfo {0}", fileInfo));
    }

    /// <summary>
    /// A different application build than the one that last ran here was installed over it: its
    /// downloads and patches belong to the old build, so both directories go. The new build is
    /// recorded only once both are gone; until then every start tries the wipe again, and a start
    /// whose wipe failed uses neither directory.
    /// </summary>
    private void CheckOverlayInstallation()
    {
        _oldBuildFilesLeft = false;
        var preferences = World.RequireCurrent().Preferences;
        var installed = preferences.GetString(APP_GIT_VER_KEY, "");
        var appGit = _G.EnvMgr.GetBaseVersion()!.appGit;
        if (installed == appGit)
            return;
        Logger.Info("AppGitVer " + appGit + " 与 InstallAppGitVer " + installed + "不一致, 需处理覆盖安装");
        // Both are tried, whatever the first one does.
        var patchGone = WipeDir(Const.PATCH_DIR, "覆盖安装,删除更新目录");
        var packGone = WipeDir(Const.PACK_DIR, "覆盖安装,删除分包目录");
        if (patchGone && packGone)
            preferences.SetString(APP_GIT_VER_KEY, appGit);
        else
            _oldBuildFilesLeft = true;
    }

    /// <summary>Deletes the directory if it exists; false when it could not be deleted.</summary>
    private bool WipeDir(string dir, string message)
    {
        if (!IOUtils.ExistDir(dir))
            return true;
        Logger.Info(message);
        return TryDeleteDir(dir);
    }

    /// <summary>Deletes a directory with its contents; a failure is logged with the path and answered false.</summary>
    private bool TryDeleteDir(string dir)
    {
        try
        {
            DeleteDirectory(dir);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Cannot delete " + dir + " (" + ex.Message + "); its files are not used, and the deletion is tried again at the next start");
            return false;
        }
    }

    private void BuildBaseEntries(AssetPackInfo info)
    {
        // A new initialisation rebuilds the registry from the manifests and the directories.
        _fileInfoDict.Clear();
        _packDetailDict.Clear();
        _notExsitPackList.Clear();
        var packs = info.packs ?? [];
        _fileInfoDict.EnsureCapacity(CountFiles(info));
        var inAppPacks = new HashSet<string>(info.inAppPacks ?? [], StringComparer.Ordinal);
        var installDir = Const.INSTALL_DIR;
        var packDir = Const.PACK_DIR;
        // Nothing is downloaded while the pack directory is missing (or holds the old build's files): no file needs looking for.
        var packDirExists = !_oldBuildFilesLeft && IOUtils.ExistDir(packDir);

        var opened = new List<FilePackerHandle>();
        try
        {
            foreach (var pack in packs)
            {
                if (pack is null)
                    continue;
                if (!ContentNames.IsSafe(pack.name))
                {
                    Logger.Error(ContentNames.RefusedMessage(pack.name, Const.ASSET_PACK_INFO_NAME));
                    continue;
                }
                _packDetailDict[pack.name] = pack;
                var inApp = inAppPacks.Contains(pack.name);
                var handle = pack.type is AssetPackType.Pack or AssetPackType.PackAndSingle ? OpenPackFile(pack.name, inApp, packDirExists) : null;
                if (handle is not null)
                    opened.Add(handle);
                if (AddPackFiles(pack, handle, inApp, installDir, packDir, packDirExists))
                {
                    // Listed once, even when the manifest lists the pack twice.
                    if (!_notExsitPackList.Contains(pack.name))
                        _notExsitPackList.Add(pack.name);
                }
            }
        }
        finally
        {
            // Only the offsets were needed.
            foreach (var handle in opened)
                handle.Packer.Release();
        }
    }

    private static int CountFiles(AssetPackInfo info) => (info.packs ?? []).Sum(pack => pack?.details?.Length ?? 0);

    /// <summary>Registers the files of one pack; true when any of them is only on the server.</summary>
    private bool AddPackFiles(AssetPackDetail pack, FilePackerHandle? handle, bool inApp, string installDir, string packDir, bool packDirExists)
    {
        var anyRemote = false;
        // What the pack's files share; of a pack of files of their own some can be downloaded, some not.
        FilePlace? shared = null;
        FilePlace? local = null;
        FilePlace? remote = null;
        if (pack.type == AssetPackType.WeChatManaged)
            shared = new FilePlace(pack.name, FileType.WeChatManaged, Location.Local, installDir);
        else if (handle is not null)
            shared = new FilePlace(pack.name, FileType.Pack, handle.Loacation, handle.Path);
        else if (inApp)
            shared = new FilePlace(pack.name, FileType.Single, Location.App, installDir);
        foreach (var detail in pack.details ?? [])
        {
            if (detail is null)
                continue;
            if (!ContentNames.IsSafe(detail.name))
            {
                Logger.Error(ContentNames.RefusedMessage(detail.name, Const.ASSET_PACK_INFO_NAME + " (pack " + pack.name + ")"));
                continue;
            }
            ulong offset = 0;
            var place = shared;
            if (place is { Type: FileType.Pack })
            {
                // A name absent from the pack was logged by the reader; its offset is -1 taken as unsigned.
                offset = unchecked((ulong)handle!.Packer.getFileOffset(detail.name));
            }
            else if (place is null)
            {
                if (packDirExists && IOUtils.ExistFile(packDir + detail.name))
                {
                    place = local ??= new FilePlace(pack.name, FileType.Single, Location.Local, packDir);
                }
                else
                {
                    place = remote ??= new FilePlace(pack.name, FileType.Single, Location.Remote, packDir, _appPackRemoteUrl + pack.name + "/");
                    anyRemote = true;
                }
            }
            _fileInfoDict.Add(detail, place, offset);
        }
        return anyRemote;
    }

    /// <summary>
    /// The installed pack file, else the downloaded one; null when neither is there. An installed pack
    /// file that cannot be opened stops the initialisation; a downloaded one is removed, so that its
    /// files count as not downloaded and the pack is fetched again.
    /// </summary>
    private static FilePackerHandle? OpenPackFile(string packName, bool inApp, bool packDirExists)
    {
        if (inApp)
        {
            var installed = Const.INSTALL_DIR + packName + Const.PACK_FILE_SUFFIX;
            // Installed packs lie below the streaming assets, which the reader opens through the asset functions.
            var packer = VornFilePacker.FromFile(installed);
            if (packer is null)
                Logger.Exception(OpenFailedMessage(installed));
            return new FilePackerHandle(packName, installed, packer, Location.App);
        }
        var downloaded = Const.PACK_DIR + packName + Const.PACK_FILE_SUFFIX;
        if (!packDirExists || !IOUtils.ExistFile(downloaded))
            return null;
        var download = VornFilePacker.FromFile(downloaded);
        if (download is null)
        {
            RemoveDamagedDownload(downloaded);
            return null;
        }
        return new FilePackerHandle(packName, downloaded, download, Location.Local);
    }

    /// <summary>
    /// A downloaded pack file that cannot be opened (cut short, emptied) would fail every start: it is
    /// deleted, so the pack counts as missing and is downloaded again. The reader logged what is wrong.
    /// </summary>
    private static void RemoveDamagedDownload(string path)
    {
        try
        {
            File.Delete(path);
            Logger.Error("Damaged download " + path + " removed: it cannot be opened as a pack, so its files are downloaded again");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Damaged download " + path + " cannot be removed (" + ex.Message + "); its files are downloaded again");
        }
    }

    private void BuildPatchEntries()
    {
        var patchDir = Const.PATCH_DIR;
        if (_oldBuildFilesLeft || !IOUtils.ExistDir(patchDir))
            return;
        var manifestPath = patchDir + Const.PATCH_ASSET_INFO_NAME;
        if (!IOUtils.ExistFile(manifestPath))
        {
            DeletePatchDir("删除Patch目录 patchAssetInfo不存在");
            return;
        }
        var patchInfo = ReadPatchInfo(manifestPath);
        if (patchInfo is null)
        {
            DeletePatchDir("删除Patch目录 patchAssetInfo解析失败");
            return;
        }

        var noted = new List<PatchAssetDetail>();
        foreach (var detail in patchInfo.details ?? [])
        {
            if (!ContentNames.IsSafe(detail.name))
            {
                Logger.Error(ContentNames.RefusedMessage(detail.name, Const.PATCH_ASSET_INFO_NAME) + "; the patch directory is removed");
                TryDeleteDir(patchDir);
                return;
            }
            // The patch equals the base.
            if (_fileInfoDict.MD5Of(detail.name) is { } baseMd5 && baseMd5 == detail.md5)
                continue;
            var path = patchDir + detail.name;
            if (!IOUtils.ExistFile(path))
            {
                DeletePatchDir("删除Patch目录 文件不存在path " + path);
                return;
            }
            noted.Add(detail);
        }

        foreach (var detail in noted)
            UpdatePatchFileInfo(detail.name, detail.md5);
        _G.EnvMgr.UpdateAssetVersion(patchInfo.assetVersion);
    }

    /// <summary>The patch manifest, or null when it cannot be read or is no manifest (null document or entries).</summary>
    private static PatchAssetInfo? ReadPatchInfo(string path)
    {
        try
        {
            var patchInfo = JsonSerializer.Deserialize<PatchAssetInfo>(IOUtils.ReadAllText(path), JsonRecords.Options);
            if (patchInfo is null || (patchInfo.details ?? []).Any(detail => detail is null))
                return null;
            return patchInfo;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void DeletePatchDir(string message)
    {
        Logger.Info(message);
        TryDeleteDir(Const.PATCH_DIR);
    }

    private static string OpenFailedMessage(string path) => "Open Pack Failed! Path:" + path;
}
