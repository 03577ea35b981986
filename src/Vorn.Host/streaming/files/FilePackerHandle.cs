namespace Streaming;

/// <summary>A pack file opened while the registry is built, to read the offsets of its files.</summary>
public sealed class FilePackerHandle
{
    public FilePackerHandle(string name, string path, VornFilePacker packer, Location location)
    {
        Name = name;
        Path = path;
        Packer = packer;
        Loacation = location;
    }

    /// <summary>The pack's name.</summary>
    public string Name { get; }

    /// <summary>The pack file's path.</summary>
    public string Path { get; }

    public VornFilePacker Packer { get; }

    /// <summary>The pack file's location (the scripts know it by this spelling).</summary>
    public Location Loacation { get; }
}
