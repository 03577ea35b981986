namespace Vorn.Engine;

/// <summary>
/// Constants of the bundle file layout (docs/formats/bundle.md). All integers are little-endian.
/// Header: magic (8), version (u16), flags (u16), asset count (u32), total length (u64),
/// index length (u32), CRC-32 of header bytes 0..27 and the index (u32). Then the index, then the
/// asset data in index order with no gaps.
/// </summary>
public static class BundleFormat
{
    public const int Version = 1;

    public const int HeaderSize = 32;

    /// <summary>Longest asset path, in UTF-8 bytes.</summary>
    public const int MaxPathBytes = 1024;

    /// <summary>An index entry with a one-byte path: path length (2), path (1), kind (1), offset (8), length (8), CRC-32 (4).</summary>
    public const int MinEntrySize = 24;

    /// <summary>Largest index we read; far above any real bundle, low enough that a damaged length cannot exhaust memory.</summary>
    public const int MaxIndexLength = 64 * 1024 * 1024;

    public static ReadOnlySpan<byte> Magic => "VORNBNDL"u8;

    internal const int VersionAt = 8;
    internal const int FlagsAt = 10;
    internal const int CountAt = 12;
    internal const int TotalLengthAt = 16;
    internal const int IndexLengthAt = 24;
    internal const int ChecksumAt = 28;
}
