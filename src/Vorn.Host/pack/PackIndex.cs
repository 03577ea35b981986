using System.Buffers;
using System.Buffers.Binary;
using System.Text;

/// <summary>
/// The name-to-offset map of a pack, kept as the index bytes themselves: a name becomes a string only
/// when the list of names is asked for, so opening a pack of many entries builds no strings. Names
/// compare as the ASCII decoder reads them (a byte above 0x7F reads as "?"); of a repeated name the
/// later record wins.
/// </summary>
internal sealed class PackIndex
{
    private const int RecordOverhead = 12;
    private const int StackKeyLength = 256;

    // The index records; name bytes above 0x7F are replaced by '?' so they compare as decoded.
    private readonly byte[] records;
    private readonly int[] nameStarts;
    private readonly long[] offsets;

    // Names in strictly ascending byte order: no name is repeated, so a record that matches is the answer.
    private readonly bool ascending;

    // The record after the last one found. Callers that walk a pack in index order (the registry reads
    // the offsets in its manifest's order, which is the packed order) hit it without a map.
    private int next;

    // Built on the first lookup the walk above does not answer.
    private Map? map;

    private PackIndex(byte[] records, int[] nameStarts, long[] offsets, bool ascending)
    {
        this.records = records;
        this.nameStarts = nameStarts;
        this.offsets = offsets;
        this.ascending = ascending;
    }

    public static PackIndex Empty { get; } = new([], [], [], ascending: true);

    /// <summary>Number of records, repeated names included.</summary>
    public int Count => offsets.Length;

    /// <summary>The data-block offsets of the records, in index order.</summary>
    public long[] RecordOffsets => offsets;

    /// <summary>
    /// Checks and maps the <paramref name="length"/> index bytes of <paramref name="bytes"/>, which this
    /// index keeps. Null with <paramref name="problem"/> set when a record is cut short, names bytes past
    /// the index end or points outside the data blocks.
    /// </summary>
    public static PackIndex? Read(byte[] bytes, int length, long indexOff, long indexEnd, int headerSize, out string? problem)
    {
        problem = null;
        var index = bytes.AsSpan(0, length);
        // First pass: check every record's bounds and count them, so the arrays are sized once.
        var count = 0;
        for (var position = 0; position < index.Length; count++)
        {
            if (index.Length - position < RecordOverhead)
            {
                problem = "the index record at " + (indexOff + position) + " is cut short";
                return null;
            }
            var nameLength = BinaryPrimitives.ReadUInt32LittleEndian(index[position..]);
            if (nameLength > (uint)(index.Length - position - RecordOverhead))
            {
                problem = "the index record at " + (indexOff + position) + " names " + nameLength + " bytes, past the end of the index at " + indexEnd;
                return null;
            }
            position += RecordOverhead + (int)nameLength;
        }
        var nameStarts = new int[count];
        var offsets = new long[count];
        var ascending = true;
        var previous = ReadOnlySpan<byte>.Empty;
        for (int i = 0, position = 0; i < count; i++)
        {
            var nameLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(index[position..]);
            var name = index.Slice(position + 4, nameLength);
            if (!Ascii.IsValid(name))
                ReplaceNonAscii(name);
            if (ascending && i > 0 && name.SequenceCompareTo(previous) <= 0)
                ascending = false;
            previous = name;
            var offset = BinaryPrimitives.ReadInt64LittleEndian(index[(position + 4 + nameLength)..]);
            if (offset < headerSize || offset > indexOff - 4)
            {
                problem = "entry " + Encoding.ASCII.GetString(name) + " points at " + offset + ", outside the data blocks " + headerSize + ".." + indexOff;
                return null;
            }
            nameStarts[i] = position + 4;
            offsets[i] = offset;
            position += RecordOverhead + nameLength;
        }
        return new PackIndex(bytes, nameStarts, offsets, ascending);
    }

    /// <summary>The name of record <paramref name="record"/>, decoded as ASCII.</summary>
    public string Name(int record) => Encoding.ASCII.GetString(NameBytes(record));

    /// <summary>
    /// The data-block offset of <paramref name="name"/> lower-cased (invariant), or false. Pure-ASCII
    /// names are lower-cased byte by byte; others take the full mapping, which can turn a character
    /// into an ASCII one.
    /// </summary>
    public bool TryGetOffsetLowerCased(string name, out long offset)
    {
        offset = -1;
        if (offsets.Length == 0)
            return false;
        byte[]? rented = null;
        Span<byte> key = name.Length <= StackKeyLength
            ? stackalloc byte[StackKeyLength]
            : rented = ArrayPool<byte>.Shared.Rent(name.Length);
        try
        {
            key = key[..name.Length];
            if (Ascii.ToLower(name, key, out _) != OperationStatus.Done)
            {
                var lowered = name.ToLowerInvariant();
                // A character that stays outside ASCII matches no decoded name.
                if (lowered.Length != name.Length || Ascii.FromUtf16(lowered, key, out _) != OperationStatus.Done)
                    return false;
            }
            var record = ascending && next < offsets.Length && NameBytes(next).SequenceEqual(key) ? next : Find(key);
            if (record < 0)
                return false;
            next = record + 1;
            offset = offsets[record];
            return true;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private ReadOnlySpan<byte> NameBytes(int record)
    {
        var start = nameStarts[record];
        return records.AsSpan(start, (int)BinaryPrimitives.ReadUInt32LittleEndian(records.AsSpan(start - 4)));
    }

    private Map BuildMap()
    {
        var size = 4;
        while (size < offsets.Length * 2)
            size *= 2;
        var built = new Map(new int[size], new int[size]);
        for (var i = 0; i < offsets.Length; i++)
        {
            var name = NameBytes(i);
            var hash = Hash(name);
            var at = Probe(built, name, hash);
            built.Records[at] = i + 1;
            built.Hashes[at] = hash;
        }
        return built;
    }

    private int Find(ReadOnlySpan<byte> name)
    {
        map ??= BuildMap();
        return map.Records[Probe(map, name, Hash(name))] - 1;
    }

    // The slot holding the name, or the free slot where it would go.
    private int Probe(Map map, ReadOnlySpan<byte> name, int hash)
    {
        var mask = map.Records.Length - 1;
        for (var at = hash & mask; ; at = (at + 1) & mask)
        {
            var record = map.Records[at];
            if (record == 0 || (map.Hashes[at] == hash && NameBytes(record - 1).SequenceEqual(name)))
                return at;
        }
    }

    private static int Hash(ReadOnlySpan<byte> name)
    {
        var hash = default(HashCode);
        hash.AddBytes(name);
        return hash.ToHashCode();
    }

    private static void ReplaceNonAscii(Span<byte> name)
    {
        foreach (ref var b in name)
        {
            if (b > 0x7F)
                b = (byte)'?';
        }
    }

    // Open addressing, power-of-two size, at most half full: record number + 1 (0 = free) and the
    // hash of its name.
    private sealed record Map(int[] Records, int[] Hashes);
}
