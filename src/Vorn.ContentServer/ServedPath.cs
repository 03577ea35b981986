namespace Vorn.ContentServing;

/// <summary>Decides which request paths may reach the served folder.</summary>
internal sealed class ServedPath(string root, string uploadFolder)
{
    // The upload folder's path relative to the root, when it lies inside it ("" when it does not).
    private readonly string _uploadsRelative = RelativeInside(root, uploadFolder);

    /// <summary>
    /// False for paths that must never be served: any dot-prefixed segment (which also covers "..",
    /// dot-files and dot-folders), backslashes or NULs, and anything inside the upload folder.
    /// </summary>
    public bool IsServable(string requestPath)
    {
        if (requestPath.Length == 0 || requestPath[0] != '/' || requestPath.Contains('\\') || requestPath.Contains('\0'))
        {
            return false;
        }
        foreach (var segment in requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment[0] == '.')
            {
                return false;
            }
        }
        if (_uploadsRelative.Length > 0)
        {
            var relative = requestPath.TrimStart('/');
            if (relative.Equals(_uploadsRelative, StringComparison.Ordinal)
                || relative.StartsWith(_uploadsRelative + "/", StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    private static string RelativeInside(string root, string folder)
    {
        var relative = Path.GetRelativePath(root, folder).Replace('\\', '/');
        return relative == "." || relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)
            ? ""
            : relative.TrimEnd('/');
    }
}
