using Vorn.Engine;

namespace Streaming;

/// <summary>
/// The mini-game platform's file system, simulated on the desktop by the folder
/// <see cref="FOLDER_NAME"/> under the persistent data directory. A path that already is a URL
/// ("http://", "file://") is fetched as it stands.
/// </summary>
public static class MiniGameFileSystem
{
    public const string FOLDER_NAME = "MiniGameFS";

    /// <summary>The folder that stands for the mini-game file system's root.</summary>
    public static string Root(string persistentDataPath) => Path.Combine(persistentDataPath, FOLDER_NAME);

    /// <summary>The URL a web request fetches for <paramref name="path"/>: a file:// URL inside the simulated root.</summary>
    public static string UrlOf(string persistentDataPath, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains("://", StringComparison.Ordinal))
            return path;
        // Rooted or climbing paths stay inside the simulated root.
        var root = Path.GetFullPath(Root(persistentDataPath));
        var full = Path.GetFullPath(Path.Combine(root, path.TrimStart('/', '\\')));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            full = Path.Combine(root, Path.GetFileName(path));
        return WebRequest.UrlFromPath(full);
    }
}
