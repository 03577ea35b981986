using System.Globalization;
using System.Text;

namespace Streaming;

/// <summary>
/// One registry entry: where a content file's bytes are read from. Entries are changed in place when
/// their pack has been downloaded, so holders of an entry see the new place.
/// </summary>
public sealed class FileInfo
{
    private static readonly CompositeFormat TEXT_TEMPLATE = CompositeFormat.Parse(
        "name:{0}\npath:{1}\npackName:{2}\ntype:{3}\nmd5:{4}\nlocation:{5}\noffset:{6}\n");

    /// <summary>The relative name the manifests give; the registry key (case-sensitive).</summary>
    public string Name { get; set; } = "";

    // Path and RemoteUrl of a file of its own are a directory or URL prefix + Name. With tens of
    // thousands of entries, most never loaded in a session, they are joined on first read.
    private string? _path = "";
    private string? _pathPrefix;
    private string? _remoteUrl = "";
    private string? _remoteUrlPrefix;

    /// <summary>Where the bytes are read from: a pack file, the file itself, or the download target.</summary>
    public string Path
    {
        get => _path ??= _pathPrefix + Name;
        set => _path = value;
    }

    /// <summary>The pack that lists the file; "Patch" for patch files.</summary>
    public string PackName { get; set; } = "";

    public FileType Type { get; set; }

    /// <summary>The content hash from the manifest: 32 upper-case hexadecimal digits.</summary>
    public string MD5 { get; set; } = "";

    public Location Location { get; set; }

    /// <summary>The size the manifest lists, in bytes (a download larger than this is cut off); 0 when unknown.</summary>
    public long Size { get; set; }

    /// <summary>Set only for <see cref="Location.Remote"/> files.</summary>
    public string RemoteUrl
    {
        get => _remoteUrl ??= _remoteUrlPrefix + Name;
        set => _remoteUrl = value;
    }

    /// <summary>For <see cref="FileType.Pack"/> files, where the bytes begin inside the pack file; 0 otherwise.</summary>
    public ulong Offset { get; set; }

    /// <summary><see cref="Path"/> becomes <paramref name="prefix"/> + <see cref="Name"/> (Name is set already).</summary>
    internal void SetPathBelow(string prefix)
    {
        _pathPrefix = prefix;
        _path = null;
    }

    /// <summary><see cref="RemoteUrl"/> becomes <paramref name="prefix"/> + <see cref="Name"/> (Name is set already).</summary>
    internal void SetRemoteUrlBelow(string prefix)
    {
        _remoteUrlPrefix = prefix;
        _remoteUrl = null;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, TEXT_TEMPLATE, Name, Path, PackName, Type, MD5, Location, Offset);
}
