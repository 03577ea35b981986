using Vorn.Engine;

namespace Vorn.Host.DevTools;

/// <summary>
/// Readers of the files a spawned game's build pipeline writes into the streaming assets root. Every
/// path they hold is relative to a folder of the project; one that is absolute or climbs out with ".."
/// is refused, logged and left out, so nothing read here can name a place outside that folder.
/// </summary>
internal static class PipelineFiles
{
    /// <summary>
    /// The asset-to-bundle file: per line an asset path and its bundle name separated by "|" (more
    /// fields are ignored; blank lines are skipped). A line without both fields, or an asset path
    /// given twice, throws.
    /// </summary>
    public static List<(string AssetPath, string BundleName)> ReadAssetBundles(string path)
    {
        var entries = new List<(string, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var number = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0)
                continue;
            var fields = line.Split('|');
            if (fields.Length < 2)
                throw new InvalidDataException(path + " line " + number + ": \"" + line + "\" needs an asset path and a bundle name separated by \"|\".");
            var (asset, bundle) = (fields[0], fields[1]);
            if (!seen.Add(asset))
                throw new InvalidDataException(path + " line " + number + ": the asset path \"" + asset + "\" is given twice.");
            if (Refused(path, number, asset) || Refused(path, number, bundle))
                continue;
            entries.Add((asset, bundle));
        }
        return entries;
    }

    /// <summary>The last-write-time file (<see cref="GameContext.Log2Dictionary"/>), without entries whose key is refused.</summary>
    public static Dictionary<string, string> ReadLastWriteTimes(string path)
    {
        var map = GameContext.Log2Dictionary(File.ReadAllText(path));
        foreach (var key in map.Keys.ToArray())
        {
            if (Refused(path, 0, key))
                map.Remove(key);
        }
        return map;
    }

    /// <summary>True (and logged) for a path that is absolute or has a ".." step.</summary>
    public static bool Refused(string file, int line, string entry)
    {
        if (IsContained(entry))
            return false;
        EngineLog.Error(file + (line > 0 ? " line " + line : "") + ": refused the path \"" + entry
            + "\": it is absolute or climbs out with \"..\"; the entry is left out.");
        return true;
    }

    /// <summary>A relative path that stays inside its folder: not rooted, no drive, no ".." step.</summary>
    public static bool IsContained(string path)
    {
        var unified = path.Replace('\\', '/');
        if (unified.StartsWith('/') || Path.IsPathRooted(path) || (unified.Length >= 2 && unified[1] == ':'))
            return false;
        return !unified.Split('/').Any(step => step.Trim() == "..");
    }
}
