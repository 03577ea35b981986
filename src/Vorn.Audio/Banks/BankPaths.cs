namespace Vorn.Audio;

/// <summary>
/// Where banks are looked for: the added search paths, newest first (a patch folder added after the
/// pack folder wins), then the installed content. In each, a bank is looked for in the current
/// language's folder first, then at the top. A name that leads outside the path it is looked up in is
/// refused.
/// </summary>
internal sealed class BankPaths(string defaultPath)
{
    private readonly string _default = Path.GetFullPath(defaultPath);
    private readonly List<string> _added = [];

    public string Language { get; private set; } = "";

    public AudioResult Add(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0'))
            return AudioResult.InvalidParameter;
        var full = Path.GetFullPath(path);
        _added.Remove(full);
        _added.Add(full);
        return AudioResult.Success;
    }

    /// <summary>One folder name ("" for none): no separators, not "." or "..".</summary>
    public AudioResult SetLanguage(string language)
    {
        if (language is null || language is "." or ".." || language.IndexOfAny(['/', '\\', '\0']) >= 0 || language.Trim() != language)
            return AudioResult.InvalidParameter;
        Language = language;
        return AudioResult.Success;
    }

    /// <summary>Refuses at once what no search path could accept; the load checks each path again.</summary>
    public AudioResult CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\0'))
            return AudioResult.InvalidParameter;
        return Inside(_default, name) ? AudioResult.Success : AudioResult.PathRefused;
    }

    /// <summary>The search order as it stands now, for a load that runs on a worker.</summary>
    public string[] Snapshot()
    {
        var roots = new string[_added.Count + 1];
        for (var i = 0; i < _added.Count; i++)
            roots[i] = _added[_added.Count - 1 - i];
        roots[^1] = _default;
        return roots;
    }

    /// <summary>The first file of the bank along the search order; the message lists what was tried when there is none.</summary>
    public static AudioResult Locate(string[] roots, string language, string name, out string path, out string error)
    {
        var tried = new List<string>();
        foreach (var root in roots)
        {
            if (!Inside(root, name))
            {
                path = "";
                error = "bank name '" + name + "' leads outside the search path " + root;
                return AudioResult.PathRefused;
            }
            string[] candidates = language.Length > 0
                ? [Path.Combine(root, language, name + SoundBankFormat.Extension), Path.Combine(root, name + SoundBankFormat.Extension)]
                : [Path.Combine(root, name + SoundBankFormat.Extension)];
            foreach (var candidate in candidates)
            {
                var full = Path.GetFullPath(candidate);
                tried.Add(full);
                if (File.Exists(full))
                {
                    path = full;
                    error = "";
                    return AudioResult.Success;
                }
            }
        }
        path = "";
        error = "bank '" + name + "' is in none of: " + string.Join(", ", tried);
        return AudioResult.BankNotFound;
    }

    private static bool Inside(string root, string name)
    {
        if (Path.IsPathRooted(name))
            return false;
        var full = Path.GetFullPath(root);
        var prefix = Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar;
        return Path.GetFullPath(Path.Combine(full, name + SoundBankFormat.Extension)).StartsWith(prefix, StringComparison.Ordinal);
    }
}
