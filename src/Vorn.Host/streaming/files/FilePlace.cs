namespace Streaming;

/// <summary>
/// Where files of one pack are, shared by their entries: the pack, the file type and location, the
/// pack file or the directory their names are joined to, and for files only on the server the URL
/// their names are joined to.
/// </summary>
internal sealed class FilePlace(string packName, FileType type, Location location, string packFileOrDirectory, string? remoteUrlPrefix = null)
{
    public string PackName { get; } = packName;

    public FileType Type { get; } = type;

    public Location Location { get; } = location;

    /// <summary>Where the file of <paramref name="detail"/> is read from.</summary>
    public string PathOf(AssetDetail detail) => Type switch
    {
        FileType.Pack => packFileOrDirectory,
        FileType.WeChatManaged => packFileOrDirectory + WeChatManagedName(detail.name, detail.md5),
        _ => packFileOrDirectory + detail.name,
    };

    /// <summary>The file's URL on the content server, or "" for a file that is not only there.</summary>
    public string RemoteUrlOf(AssetDetail detail) => remoteUrlPrefix is null ? "" : remoteUrlPrefix + detail.name;

    /// <summary>The entry of <paramref name="detail"/>, a file of this place at <paramref name="offset"/> (pack files only).</summary>
    public FileInfo Make(AssetDetail detail, ulong offset) => new()
    {
        Name = detail.name,
        Path = PathOf(detail),
        PackName = PackName,
        Type = Type,
        MD5 = detail.md5,
        Location = Location,
        Size = detail.size,
        RemoteUrl = RemoteUrlOf(detail),
        Offset = Type == FileType.Pack ? offset : 0,
    };

    /// <summary>
    /// The mini-game file system names a file after its hash: every occurrence of the extension E
    /// becomes "_" + MD5 + E. A name without extension gets "_" + MD5 at its end.
    /// </summary>
    private static string WeChatManagedName(string name, string md5)
    {
        var extension = IOUtils.GetExtension(name);
        return extension.Length == 0 ? name + "_" + md5 : name.Replace(extension, "_" + md5 + extension, StringComparison.Ordinal);
    }
}
