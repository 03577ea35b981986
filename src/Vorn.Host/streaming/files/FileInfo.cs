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

    /// <summary>Where the bytes are read from: a pack file, the file itself, or the download target.</summary>
    public string Path { get; set; } = "";

    /// <summary>The pack that lists the file; "Patch" for patch files.</summary>
    public string PackName { get; set; } = "";

    public FileType Type { get; set; }

    /// <summary>The content hash from the manifest: 32 upper-case hexadecimal digits.</summary>
    public string MD5 { get; set; } = "";

    public Location Location { get; set; }

    /// <summary>The size the manifest lists, in bytes (a download larger than this is cut off); 0 when unknown.</summary>
    public long Size { get; set; }

    /// <summary>Set only for <see cref="Location.Remote"/> files.</summary>
    public string RemoteUrl { get; set; } = "";

    /// <summary>For <see cref="FileType.Pack"/> files, where the bytes begin inside the pack file; 0 otherwise.</summary>
    public ulong Offset { get; set; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, TEXT_TEMPLATE, Name, Path, PackName, Type, MD5, Location, Offset);
}
