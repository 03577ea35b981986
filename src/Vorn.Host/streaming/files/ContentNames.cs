namespace Streaming;

/// <summary>
/// Names from the manifests are joined to the install, pack and patch directories and to download
/// URLs. A name that is rooted or climbs out with ".." would reach files outside them, so it is refused.
/// </summary>
internal static class ContentNames
{
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] is '/' or '\\' || Path.IsPathRooted(name))
            return false;
        if (!name.Contains("..", StringComparison.Ordinal))
            return true;
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment == "..")
                return false;
        }
        return true;
    }

    /// <summary>The error line for a refused name; <paramref name="source"/> says where it came from.</summary>
    public static string RefusedMessage(string? name, string source) =>
        "Refused name \"" + name + "\" from " + source + ": a rooted name or one with \"..\" would reach outside its directory";
}
