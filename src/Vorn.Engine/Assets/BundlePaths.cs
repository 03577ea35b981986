namespace Vorn.Engine;

/// <summary>Rules for asset paths inside a bundle: relative, "/" separated, no empty, "." or ".." parts.</summary>
public static class BundlePaths
{
    /// <summary>Null when the path is acceptable, else what is wrong with it.</summary>
    public static string? Problem(string path)
    {
        if (path.Length == 0)
            return "has an empty path";
        if (path.Contains('\\'))
            return "has a backslash in its path (use '/')";
        if (path.Any(char.IsControl))
            return "has a control character in its path";
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
                return "has an empty path segment (leading, trailing or double '/')";
            if (part is "." or "..")
                return "has a '" + part + "' segment in its path";
        }
        return null;
    }

    /// <summary>
    /// The asset a document names by a path relative to its own folder (<paramref name="name"/> beside
    /// <paramref name="documentPath"/>, or below it), lower-cased as asset paths are; null for a name
    /// that is not a plain relative path ("/" between names, no "." or ".." and no backslash).
    /// </summary>
    public static string? Beside(string documentPath, string name)
    {
        if (Problem(name) is not null)
            return null;
        var slash = documentPath.LastIndexOf('/');
        return (slash >= 0 ? documentPath[..(slash + 1)] + name : name).ToLowerInvariant();
    }
}
