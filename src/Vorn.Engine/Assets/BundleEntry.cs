namespace Vorn.Engine;

/// <summary>One asset as the bundle index describes it. <see cref="Offset"/> counts from the bundle's first byte.</summary>
public sealed record BundleEntry(string Path, AssetKind Kind, ulong Offset, ulong Length, uint Crc32);

/// <summary>A bundle's validated index.</summary>
public sealed class BundleIndex(ulong totalLength, IReadOnlyList<BundleEntry> entries)
{
    /// <summary>The bundle's own length in bytes, header included.</summary>
    public ulong TotalLength { get; } = totalLength;

    /// <summary>In stored order (ordinal by path).</summary>
    public IReadOnlyList<BundleEntry> Entries { get; } = entries;

    private readonly Dictionary<string, BundleEntry> _byPath = entries.ToDictionary(e => e.Path, StringComparer.OrdinalIgnoreCase);

    /// <summary>Paths are matched ignoring case; a bundle never holds two paths that differ only in case.</summary>
    public BundleEntry? Find(string path) => _byPath.GetValueOrDefault(path);
}
