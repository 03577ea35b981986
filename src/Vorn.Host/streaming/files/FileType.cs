namespace Streaming;

/// <summary>How a content file's bytes are reached.</summary>
public enum FileType
{
    /// <summary>Inside a pack file, at <see cref="FileInfo.Offset"/>.</summary>
    Pack = 0,

    /// <summary>A file of its own.</summary>
    Single = 1,

    /// <summary>Fetched through the mini-game file system.</summary>
    WeChatManaged = 2,
}
