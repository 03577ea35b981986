using Streaming;
using Vorn.Engine;
using Vorn.Host.Tests.Pack;
using Vorn.Host.Tests.Streaming;
using StreamingFacade = Streaming.Streaming;

namespace Vorn.Host.Tests.Files;

/// <summary>
/// A streaming world with an install manifest built in code, real packs written by the pack writer
/// into its streaming-assets and persistent-data folders, and a patch directory on demand.
/// </summary>
internal sealed class RegistryWorld : IDisposable
{
    /// <summary>The application build of the installed "Version.json".</summary>
    public const string AppGit = "g1";

    private readonly StreamingWorld _w = new();
    private readonly TempFolder _sources = new();
    private int _packSources;

    /// <param name="installedAppGit">The build that last ran here; null for a fresh installation.</param>
    public RegistryWorld(string? installedAppGit = AppGit)
    {
        if (installedAppGit is null)
            _w.Host.World.Preferences.DeleteKey(FileManager.APP_GIT_VER_KEY);
        else
            _w.Host.World.Preferences.SetString(FileManager.APP_GIT_VER_KEY, installedAppGit);
    }

    public AssetPackInfo Manifest { get; } = new() { appType = "android", bigVersion = 5, appVersion = 6, assetVersion = 7 };

    public HeadlessHost Host => _w.Host;

    public string InstallDir => _w.StreamingAssets + "/";

    public string PackDir => _w.Persistent + "/Pack/";

    public string PatchDir => _w.Persistent + "/Patch/";

    /// <summary>The content root the boot configuration names.</summary>
    public string RemoteRoot => _w.Server!.BaseUrl + "content/";

    public FileManager Files => StreamingFacade.Current!.FileMgr;

    public bool Failed => _w.Failed;

    public static (string Name, string Text)[] Contents(params string[] names) => [.. names.Select(name => (name, "content of " + name))];

    /// <summary>Adds a pack to the install manifest; each file's hash is the hash of its text.</summary>
    public AssetPackDetail AddPack(string name, AssetPackType type, bool inApp, params (string Name, string Text)[] files)
    {
        var pack = new AssetPackDetail
        {
            name = name,
            md5 = MD5.ComputeHash(name),
            size = 1000,
            type = type,
            details = [.. files.Select(file => new AssetDetail { name = file.Name, md5 = MD5.ComputeHash(file.Text), size = file.Text.Length })],
        };
        Manifest.packs = [.. Manifest.packs, pack];
        if (inApp)
            Manifest.inAppPacks = [.. Manifest.inAppPacks, name];
        return pack;
    }

    /// <summary>Writes a real pack of the files with the pack writer.</summary>
    public string WritePack(string path, params (string Name, string Text)[] files)
    {
        var folder = _sources["pack" + _packSources++];
        foreach (var (name, text) in files)
            _sources.Write(Path.Combine(folder, name), text);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!VornFilePacker.Pack(folder, path, null))
            throw new InvalidOperationException("the pack writer wrote nothing for " + path);
        return path;
    }

    public string InstallPackFile(string packName, params (string Name, string Text)[] files) =>
        WritePack(InstallDir + packName + ".pack", files);

    public string DownloadPackFile(string packName, params (string Name, string Text)[] files) =>
        WritePack(PackDir + packName + ".pack", files);

    public string WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes a patch directory: its manifest and the listed files that should exist.</summary>
    public void WritePatch(int assetVersion, (string Name, string Md5)[] entries, params (string Name, string Text)[] files)
    {
        var manifest = new PatchAssetInfo
        {
            bigVersion = 99,
            assetVersion = assetVersion,
            details = [.. entries.Select(entry => new PatchAssetDetail { name = entry.Name, md5 = entry.Md5, size = 1, ver = 1 })],
        };
        WriteFile(PatchDir + Const.PATCH_ASSET_INFO_NAME, JsonRecords.ToJson(manifest));
        foreach (var (name, text) in files)
            WriteFile(PatchDir + name, text);
    }

    /// <summary>
    /// Writes the install manifest and runs the whole streaming initialisation (bounded);
    /// <paramref name="prepare"/> sees the new file registry before anything runs.
    /// </summary>
    public Routine Init(Action<FileManager>? prepare = null)
    {
        // The asset registry, initialised last, loads the bundle manifest from an installed pack.
        Registry.BundleManifestPack.AddTo(Manifest, InstallDir);
        _w.Install(Const.ASSET_PACK_INFO_NAME, JsonRecords.ToJson(Manifest));
        var init = StreamingFacade.InitAsync();
        prepare?.Invoke(Files);
        return _w.Run(init);
    }

    /// <summary>Runs a routine with frames until it ends or fails (bounded).</summary>
    public Routine Run(System.Collections.IEnumerator routine) => _w.Run(routine);

    public IReadOnlyList<string> Lines(LogLevel level) => _w.Lines(level);

    /// <summary>The bytes a reader finds at an entry's offset in its pack file.</summary>
    public static string ReadAt(global::Streaming.FileInfo entry, int length)
    {
        using var stream = File.OpenRead(entry.Path);
        stream.Position = (long)entry.Offset;
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    public void Dispose()
    {
        VornFilePacker.ReleaseAll();
        _w.Dispose();
        _sources.Dispose();
    }
}
