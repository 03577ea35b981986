namespace Vorn.Tools.Content;

/// <summary>Lists source files: sorted by ordinal path, names that start with "." (and what is below them) left out.</summary>
internal static class SourceFiles
{
    /// <summary>Every file below <paramref name="folder"/>, as paths relative to it with "/" separators.</summary>
    public static List<string> Below(string folder)
    {
        var files = new List<string>();
        Walk(folder, "", files);
        return files;
    }

    private static void Walk(string folder, string prefix, List<string> files)
    {
        foreach (var entry in Sorted(Directory.GetFileSystemEntries(folder)))
        {
            var name = Path.GetFileName(entry);
            if (name.StartsWith('.'))
                continue;
            var relative = prefix + name;
            if (Directory.Exists(entry))
            {
                // A linked folder could lead back up the tree.
                if (new DirectoryInfo(entry).LinkTarget is null)
                    Walk(entry, relative + "/", files);
            }
            else
            {
                files.Add(relative);
            }
        }
    }

    public static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }

    public static string Join(string folder, string relative) => Path.Combine(folder, relative.Replace('/', Path.DirectorySeparatorChar));
}
