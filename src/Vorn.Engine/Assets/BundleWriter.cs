/*
 * Builds a whole bundle in memory from a list of assets, or from the files of a folder.
 * CollectFolder turns files into inputs; Write sorts and validates them, works out the sizes, then
 * fills one array with header, index and data. Write keeps to the path, order and size rules that
 * BundleReader enforces, so a change to the layout or limits has to be made on both sides.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Vorn.Engine;

/// <summary>One asset to put into a bundle.</summary>
public sealed record BundleInput(string Path, AssetKind Kind, byte[] Bytes);

/// <summary>
/// Builds bundle files. Assets are stored sorted by path (ordinal), so the same assets always give
/// the same bytes, whatever order they are handed in.
/// </summary>
public static class BundleWriter
{
    public static byte[] Write(IEnumerable<BundleInput> assets)
    {
        var sorted = assets.OrderBy(a => a.Path, StringComparer.Ordinal).ToList();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in sorted)
        {
            if (BundlePaths.Problem(asset.Path) is { } problem)
                throw new ArgumentException("The asset '" + asset.Path + "' " + problem + ".", nameof(assets));
            // This limit also keeps the length within the two bytes it is stored in.
            if (Encoding.UTF8.GetByteCount(asset.Path) > BundleFormat.MaxPathBytes)
                throw new ArgumentException("The asset path '" + asset.Path + "' is longer than " + BundleFormat.MaxPathBytes + " UTF-8 bytes.", nameof(assets));
            if (!seen.Add(asset.Path))
                throw new ArgumentException("Two assets have the path '" + asset.Path + "' (paths are compared ignoring case).", nameof(assets));
        }

        var paths = sorted.Select(a => Encoding.UTF8.GetBytes(a.Path)).ToList();
        // An entry takes 23 fixed bytes plus its path, so "a/b.png" needs 30. The sum is done in
        // long, so an oversized index is measured and refused rather than overflowing an int.
        var indexLength = paths.Sum(p => (long)BundleFormat.MinEntrySize - 1 + p.Length);
        if (indexLength > BundleFormat.MaxIndexLength)
            throw new ArgumentException("Too many assets for one bundle: the index would take " + indexLength + " bytes.", nameof(assets));
        var dataStart = BundleFormat.HeaderSize + indexLength;
        var totalLength = dataStart + sorted.Sum(a => (long)a.Bytes.Length);
        // The result is one byte array, so the array limit applies to the bundle; it also keeps
        // the int casts of dataAt below in range.
        if (totalLength > Array.MaxLength)
            throw new ArgumentException("The bundle would be " + totalLength + " bytes; split the assets over several bundles.", nameof(assets));

        var output = new byte[totalLength];
        var span = output.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[BundleFormat.VersionAt..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[BundleFormat.FlagsAt..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[BundleFormat.CountAt..], (uint)sorted.Count);
        BinaryPrimitives.WriteUInt64LittleEndian(span[BundleFormat.TotalLengthAt..], (ulong)totalLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[BundleFormat.IndexLengthAt..], (uint)indexLength);

        // Two cursors move together: at through the index, dataAt through the data area. An asset
        // starts where the one before it ended, as the reader requires.
        var at = BundleFormat.HeaderSize;
        var dataAt = dataStart;
        for (var i = 0; i < sorted.Count; i++)
        {
            var bytes = sorted[i].Bytes;
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)paths[i].Length);
            at += 2;
            paths[i].CopyTo(span[at..]);
            at += paths[i].Length;
            span[at++] = (byte)sorted[i].Kind;
            BinaryPrimitives.WriteUInt64LittleEndian(span[at..], (ulong)dataAt);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 8)..], (ulong)bytes.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 16)..], Crc32.HashToUInt32(bytes));
            at += 20;
            bytes.CopyTo(span[(int)dataAt..]);
            dataAt += bytes.Length;
        }

        // Has to come after the loop, because it covers the index as well as the header. Asset
        // data is covered through the CRC-32 values stored in the index.
        var crc = new Crc32();
        crc.Append(span[..BundleFormat.ChecksumAt]);
        crc.Append(span.Slice(BundleFormat.HeaderSize, (int)indexLength));
        BinaryPrimitives.WriteUInt32LittleEndian(span[BundleFormat.ChecksumAt..], crc.GetCurrentHashAsUInt32());
        return output;
    }

    /// <summary>
    /// Every file below <paramref name="directory"/> (hidden ones too), its path relative to the folder
    /// with "/" separators as the asset path, and its kind from the extension (<see cref="AssetKinds.FromPath"/>).
    /// </summary>
    public static IReadOnlyList<BundleInput> CollectFolder(string directory, Func<string, bool>? skip = null)
    {
        var root = Path.GetFullPath(directory);
        // The defaults would skip hidden and system files and pass over folders that cannot be
        // read; here such a folder throws instead of leaving assets out unnoticed.
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
        var inputs = new List<BundleInput>();
        foreach (var file in Directory.EnumerateFiles(root, "*", options))
        {
            // The filter is given the full file path, not the asset path.
            if (skip?.Invoke(file) == true)
                continue;
            // Where the platform separator is already '/', a backslash in a file name stays, and
            // Write refuses that path.
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            inputs.Add(new BundleInput(relative, AssetKinds.FromPath(relative), File.ReadAllBytes(file)));
        }
        return inputs;
    }

    public static byte[] WriteFolder(string directory) => Write(CollectFolder(directory));
}
