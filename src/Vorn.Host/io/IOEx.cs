using System.Text;
using Vorn.Engine;

/// <summary>
/// File and folder operations for scripts and host code. Paths are the platform's. Failures of the
/// file system reach the caller as exceptions, except in <see cref="DirCopy"/> and the streaming-asset
/// reads, which log them.
/// </summary>
/// <remarks>Instances exist only because the scripts may construct one; every member is static.</remarks>
#pragma warning disable CA1050 // The scripts know this class by its bare name.
public sealed class IOEx
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The largest streaming asset read by URL: files that scripts read whole as text or bytes.</summary>
    public const long STREAMING_ASSET_MAX_BYTES = 64L * 1024 * 1024;

    /// <summary>Seconds a streaming-asset read by URL may take in all.</summary>
    public const int STREAMING_ASSET_TIMEOUT_SECONDS = 30;

    public static bool ExistFile(string path) => File.Exists(path);

    /// <summary>True when the existing path is not a folder; a missing path throws.</summary>
    public static bool isFile(string path) => (File.GetAttributes(path) & FileAttributes.Directory) == 0;

    public static void CreateFile(string path) => File.Create(path).Dispose();

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Replaces the file atomically, creating its folder first.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>Replaces the file atomically with UTF-8 text (no byte-order mark), creating its folder first.</summary>
    public static void WriteAllText(string path, string str) => AtomicFile.WriteAllBytes(path, Utf8NoBom.GetBytes(str));

    public static void AppendAllText(string path, string text) => File.AppendAllText(path, text, Utf8NoBom);

    /// <summary>
    /// A file of the streaming assets, or null when it cannot be read. On Android the root lies inside
    /// the application package and is read as a URL; elsewhere a missing file is simply null.
    /// </summary>
    public static byte[]? ReadAllBytesFromStreamingAssets(string path)
    {
        var fullPath = Application.StreamingAssetsPath + "/" + path;
        if (Application.Platform != RuntimePlatform.Android)
            return File.Exists(fullPath) ? File.ReadAllBytes(fullPath) : null;
        var (data, error) = Fetch(fullPath);
        if (data is null)
            EngineLog.Error("ReadAllBytesFromStreamingAssets Failed " + fullPath + " error" + error);
        return data;
    }

    /// <summary>As <see cref="ReadAllBytesFromStreamingAssets"/>, decoded as UTF-8.</summary>
    public static string? ReadAllTextFromStreamingAssets(string path)
    {
        var fullPath = Application.StreamingAssetsPath + "/" + path;
        if (Application.Platform != RuntimePlatform.Android)
            return File.Exists(fullPath) ? File.ReadAllText(fullPath, Encoding.UTF8) : null;
        var (data, error) = Fetch(fullPath);
        if (data is null)
        {
            EngineLog.Error("ReadAllTextFromStreamingAssets Failed " + error);
            return null;
        }
        return DownloadHandler.DecodeUtf8(data);
    }

    public static void FileMove(string from, string to)
    {
        CreateParent(to);
        File.Move(from, to);
    }

    public static void FileCopy(string from, string to, bool overwrite)
    {
        CreateParent(to);
        File.Copy(from, to, overwrite);
    }

    public static void FileDelete(string path) => File.Delete(path);

    public static void DeleteFileWithMeta(string path)
    {
        if (!File.Exists(path))
            return;
        File.Delete(path);
        if (File.Exists(path + ".meta"))
            File.Delete(path + ".meta");
    }

    public static bool ExistDir(string path) => Directory.Exists(path);

    public static void CreateDir(string path) => Directory.CreateDirectory(path);

    public static void DirDelete(string path, bool recursive) => Directory.Delete(path, recursive);

    /// <summary>False for a missing folder.</summary>
    public static bool isDirEmpty(string path) => Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any();

    /// <summary>
    /// Copies a folder tree, overwriting files. A failure ends the copy of the folder it happens in
    /// (logged); the parent folder's copy goes on with its next entry.
    /// </summary>
    public static void DirCopy(string sourceDirectory, string targetDirectory)
    {
        try
        {
            Directory.CreateDirectory(targetDirectory);
            foreach (var entry in new DirectoryInfo(sourceDirectory).EnumerateFileSystemInfos())
            {
                var target = Path.Combine(targetDirectory, entry.Name);
                if (entry is DirectoryInfo)
                {
                    Directory.CreateDirectory(target);
                    DirCopy(entry.FullName, target);
                }
                else
                {
                    File.Copy(entry.FullName, target, overwrite: true);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("复制文件出现异常" + ex.Message);
        }
    }

    /// <summary>
    /// Deletes an empty folder and its ".meta" file, then each parent that is left empty, upwards.
    /// A folder that is not empty throws.
    /// </summary>
    public static void DeleteDirectoryWithMeta(string path)
    {
        var current = Path.TrimEndingDirectorySeparator(path);
        while (Directory.Exists(current))
        {
            Directory.Delete(current);
            if (File.Exists(current + ".meta"))
                File.Delete(current + ".meta");
            var parent = Path.GetDirectoryName(current);
            if (string.IsNullOrEmpty(parent) || !isDirEmpty(parent))
                return;
            current = parent;
        }
    }

    /// <summary>Files matching the pattern in the folder and all its subfolders.</summary>
    public static string[] GetDirFiles(string dir, string searchPattern) =>
        Directory.GetFiles(dir, searchPattern, SearchOption.AllDirectories);

    public static string[] GetDirDirs(string dir) => GetDirDirs(dir, "*");

    /// <summary>Folders at every depth under the folder that match the pattern.</summary>
    public static string[] GetDirDirs(string dir, string searchPattern) =>
        Directory.GetDirectories(dir, searchPattern, SearchOption.AllDirectories);

    public static string GetFileName(string path) => Path.GetFileName(path);

    /// <summary>The extension with its dot; empty when there is none.</summary>
    public static string GetExtension(string path) => Path.GetExtension(path);

    /// <summary>The folder part; empty when the path has none.</summary>
    public static string GetDirName(string path) => Path.GetDirectoryName(path) ?? "";

    /// <summary>The file name with every occurrence of its extension text removed (a/b.txt.txt gives b).</summary>
    public static string GetFileNameWithoutExtension(string path) => WithoutText(Path.GetFileName(path), Path.GetExtension(path));

    /// <summary>The path with every occurrence of its extension text removed (x.b/y.b gives x/y).</summary>
    public static string GetPathWithoutExtension(string path) => WithoutText(path, Path.GetExtension(path));

    private static string WithoutText(string text, string remove) =>
        remove.Length == 0 ? text : text.Replace(remove, "", StringComparison.Ordinal);

    private static void CreateParent(string path)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(parent))
            Directory.CreateDirectory(parent);
    }

    /// <summary>
    /// Reads a streaming asset by URL on the calling thread. The engine's web requests complete on the
    /// main thread, so waiting for one here would never end; this read blocks instead, bounded by the
    /// world's idle time-out, <see cref="STREAMING_ASSET_TIMEOUT_SECONDS"/> and <see cref="STREAMING_ASSET_MAX_BYTES"/>.
    /// </summary>
    private static (byte[]? Data, string Error) Fetch(string fullPath)
    {
        var result = BlockingFetch.Get(WebRequest.UrlFromPath(fullPath), STREAMING_ASSET_MAX_BYTES, STREAMING_ASSET_TIMEOUT_SECONDS);
        return (result.Data, result.Error);
    }
}
#pragma warning restore CA1050
