/*
 * Turns a bundle's bytes into a checked index, and later fetches single assets by the entries of
 * that index. The public overloads wrap a file path and offset, or a byte array, in a BundleSource
 * and pass it to the internal methods. Reading an index goes through ReadIndex for the header,
 * limits and checksum, then ParseEntries for the entries. TryReadAsset takes an entry from such an
 * index and checks it against the source as it is now.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// Reads and checks bundles. Nothing in the file is trusted: every count, length and offset is
/// checked against the bundle's declared length and the bytes actually present before anything is
/// allocated, and every failure comes back as a sentence instead of an exception.
/// </summary>
public static class BundleReader
{
    /// <summary>
    /// Throws on malformed bytes, which ParseEntries turns into a message; Encoding.UTF8 would put
    /// U+FFFD in their place, so different stored paths could decode to the same string.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads the index of the bundle that starts at <paramref name="offset"/> in a file.</summary>
    public static bool TryReadIndex(string path, ulong offset, out BundleIndex? index, out string error) =>
        TryReadIndex(new FileBundleSource(path, offset), out index, out error);

    /// <summary>Reads the index of the bundle held in <paramref name="bytes"/> from its first byte.</summary>
    public static bool TryReadIndex(byte[] bytes, out BundleIndex? index, out string error) =>
        TryReadIndex(new MemoryBundleSource(bytes, "memory"), out index, out error);

    /// <summary>Reads one asset's bytes and checks them against the index's CRC-32.</summary>
    public static bool TryReadAsset(string path, ulong offset, BundleEntry entry, out byte[]? data, out string error) =>
        TryReadAsset(new FileBundleSource(path, offset), entry, out data, out error);

    /// <summary>
    /// Success is judged by the index alone: ReadIndex sets it as its last step, so a failure
    /// leaves it null with the reason in error. Exceptions other than I/O and access errors pass
    /// through.
    /// </summary>
    internal static bool TryReadIndex(BundleSource source, out BundleIndex? index, out string error)
    {
        index = null;
        try
        {
            error = ReadIndex(source, out index);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : ex.Message;
        }
        return index is not null;
    }

    internal static bool TryReadAsset(BundleSource source, BundleEntry entry, out byte[]? data, out string error)
    {
        data = null;
        try
        {
            // The index was checked when the bundle loaded; the file may have changed since.
            if (entry.Length > (ulong)Array.MaxLength)
            {
                error = "its length " + entry.Length + " is larger than this engine can hold";
                return false;
            }
            // Measured anew on each call. A negative value must be tested before the cast, which
            // would turn -1 into a huge number and let the entry pass. For an entry from ReadIndex
            // the sum cannot wrap, since its end lies within the bundle's declared length.
            var available = source.Available();
            if (available < 0 || entry.Offset + entry.Length > (ulong)available)
            {
                error = "its data ends past the end of the source, which is shorter than when the bundle was loaded";
                return false;
            }
            var bytes = new byte[entry.Length];
            // A file source opens the file again for this read, so it can still come up short
            // after the length check.
            if (!source.TryRead((long)entry.Offset, bytes))
            {
                error = "its data could not be read completely";
                return false;
            }
            var actual = Crc32.HashToUInt32(bytes);
            if (actual != entry.Crc32)
            {
                error = "its data is damaged (CRC-32 " + actual.ToString("x8") + ", index says " + entry.Crc32.ToString("x8") + ")";
                return false;
            }
            data = bytes;
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Returns "" and an index, or the reason the bundle is unusable.</summary>
    private static string ReadIndex(BundleSource source, out BundleIndex? index)
    {
        index = null;
        var available = source.Available();
        // FileBundleSource returns -1 when the offset lies beyond the file. An offset exactly at
        // the end gives 0 and is reported as a truncated header instead.
        if (available < 0)
            return "the offset is past the end of the file";
        if (available < BundleFormat.HeaderSize)
            return "truncated header: " + available + " bytes present, " + BundleFormat.HeaderSize + " needed";

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        if (!source.TryRead(0, header))
            return "truncated header: the header could not be read";
        if (!header[..8].SequenceEqual(BundleFormat.Magic))
            return "bad magic: this is not a Vorn bundle";
        // Version and flags are checked ahead of the checksum, so a bundle with another version is
        // reported as such and not as damaged.
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[BundleFormat.VersionAt..]);
        if (version != BundleFormat.Version)
            return "unsupported version " + version + " (this engine reads version " + BundleFormat.Version + ")";
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header[BundleFormat.FlagsAt..]);
        if (flags != 0)
            return "unknown flags 0x" + flags.ToString("x4");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[BundleFormat.CountAt..]);
        var totalLength = BinaryPrimitives.ReadUInt64LittleEndian(header[BundleFormat.TotalLengthAt..]);
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header[BundleFormat.IndexLengthAt..]);
        var checksum = BinaryPrimitives.ReadUInt32LittleEndian(header[BundleFormat.ChecksumAt..]);

        // Extra bytes after the bundle are accepted, so it can sit inside a larger file. Passing
        // this also means totalLength fits in a long.
        if (totalLength > (ulong)available)
            return "truncated: the bundle declares " + totalLength + " bytes but only " + available + " are present";
        if (indexLength > BundleFormat.MaxIndexLength || BundleFormat.HeaderSize + (ulong)indexLength > totalLength)
            return "index length " + indexLength + " does not fit in the bundle's " + totalLength + " bytes";
        // Bounds the count before ParseEntries sizes its list by it. With the largest index,
        // 67,108,864 bytes, at most 2,796,202 entries pass, so the later cast to int keeps the
        // value.
        if ((ulong)count * BundleFormat.MinEntrySize > indexLength)
            return "asset count " + count + " does not fit in an index of " + indexLength + " bytes";

        var indexBytes = new byte[indexLength];
        if (!source.TryRead(BundleFormat.HeaderSize, indexBytes))
            return "truncated index: the index could not be read";
        // Takes the header up to the checksum field, then the index, in the order
        // BundleWriter.Write uses. A match does not make the values valid, so ParseEntries still
        // checks them.
        var crc = new Crc32();
        crc.Append(header[..BundleFormat.ChecksumAt]);
        crc.Append(indexBytes);
        if (crc.GetCurrentHashAsUInt32() != checksum)
            return "the header or index is damaged (checksum mismatch)";

        var problem = ParseEntries(indexBytes, count, BundleFormat.HeaderSize + (ulong)indexLength, totalLength, out var entries);
        if (problem.Length > 0)
            return problem;
        index = new BundleIndex(totalLength, entries);
        return "";
    }

    private static string ParseEntries(ReadOnlySpan<byte> index, uint count, ulong dataStart, ulong totalLength, out List<BundleEntry> entries)
    {
        entries = new List<BundleEntry>((int)count);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var position = 0;
        // Where the next asset must start. With two one-byte paths the index takes 48 bytes, so
        // the data starts at 32 + 48 = 80; if the first asset has 10 bytes, the second must start
        // at 90.
        var expectedOffset = dataStart;
        string? previous = null;
        for (var i = 0; i < count; i++)
        {
            var what = "index entry " + i;
            if (index.Length - position < 2)
                return what + " is cut off";
            int pathLength = BinaryPrimitives.ReadUInt16LittleEndian(index[position..]);
            position += 2;
            if (pathLength == 0 || pathLength > BundleFormat.MaxPathBytes)
                return what + " has a path length of " + pathLength;
            // 21 is the fixed part after the path: kind 1, offset 8, length 8, CRC-32 4. With this
            // check the reads below stay inside the index.
            if (index.Length - position < pathLength + 21)
                return what + " is cut off";
            string path;
            try
            {
                path = StrictUtf8.GetString(index.Slice(position, pathLength));
            }
            catch (DecoderFallbackException)
            {
                return what + " has a path that is not UTF-8";
            }
            position += pathLength;
            var kind = index[position++];
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(index[position..]);
            var length = BinaryPrimitives.ReadUInt64LittleEndian(index[(position + 8)..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(index[(position + 16)..]);
            position += 20;

            what = "asset '" + path + "'";
            if (BundlePaths.Problem(path) is { } pathProblem)
                return what + " " + pathProblem;
            // The order must be strictly rising, so an exact repeat is caught here as well.
            if (previous is not null && string.CompareOrdinal(previous, path) >= 0)
                return what + " is out of order";
            // Catches paths that differ only in case: "A.txt" and "a.txt" are in ordinal order,
            // yet BundleIndex would throw on them when it builds its case-insensitive dictionary.
            if (!seen.Add(path))
                return what + " appears twice";
            if (!AssetKinds.IsKnown(kind))
                return what + " has the unknown kind " + kind;
            if (offset != expectedOffset)
                return what + " starts at " + offset + " instead of " + expectedOffset;
            // The subtraction cannot wrap, because offset equals expectedOffset, which stays at or
            // below totalLength; offset + length could wrap for a huge length. With a total of 100
            // and an offset of 90, a length of 11 is refused.
            if (length > totalLength - offset)
                return what + " is " + length + " bytes long, which runs past the end of the bundle";
            entries.Add(new BundleEntry(path, (AssetKind)kind, offset, length, crc));
            expectedOffset = offset + length;
            previous = path;
        }
        if (position != index.Length)
            return "the index has " + (index.Length - position) + " bytes left over after its last entry";
        // A bundle with no assets passes with an empty index and a total length of 32, the header
        // alone.
        if (expectedOffset != totalLength)
            return "the asset data ends at " + expectedOffset + " but the bundle declares " + totalLength + " bytes";
        return "";
    }
}
