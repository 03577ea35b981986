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

    // Where the data blocks end; the last block runs up to it.
    private readonly long indexOffset;

    // The record after the last one found. Callers that walk a pack in index order (the registry reads
    // the offsets in its manifest's order, which is the packed order) hit it without a map.
    private int next;

    // Built on the first lookup the walk above does not answer. A slot holds the name's hash in its
    // high half and record number + 1 (0 = free) in its low half, so a probe touches one slot.
    private long[]? map;

    // By record: the first block offset above the record's own, or the index offset. Built on the
    // first block lookup, so a lookup reaches the block's extent without a search.
    private long[]? blockEnds;

    private PackIndex(byte[] records, int[] nameStarts, long[] offsets, bool ascending, long indexOffset)
    {
        this.records = records;
        this.nameStarts = nameStarts;
        this.offsets = offsets;
        this.ascending = ascending;
        this.indexOffset = indexOffset;
    }

    public static PackIndex Empty { get; } = new([], [], [], ascending: true, indexOffset: 0);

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
        return new PackIndex(bytes, nameStarts, offsets, ascending, indexOff);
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
        var record = FindLowerCased(name);
        offset = record < 0 ? -1 : offsets[record];
        return record >= 0;
    }

    /// <summary>
    /// Like <see cref="TryGetOffsetLowerCased"/>, with where the block must end: the next block's
    /// offset (blocks lie back to back), or the index offset for the last one.
    /// </summary>
    public bool TryGetBlockLowerCased(string name, out long offset, out long end)
    {
        var record = FindLowerCased(name);
        offset = record < 0 ? -1 : offsets[record];
        end = record < 0 ? -1 : (blockEnds ??= BuildBlockEnds())[record];
        return record >= 0;
    }

    // The record of the lower-cased name, or -1.
    private int FindLowerCased(string name)
    {
        if (offsets.Length == 0)
            return -1;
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
                    return -1;
            }
            var record = ascending && next < offsets.Length && NameBytes(next).SequenceEqual(key) ? next : Find(key);
            if (record >= 0)
                next = record + 1;
            return record;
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

    private long[] BuildMap()
    {
        var size = 4;
        while (size < offsets.Length * 2)
            size *= 2;
        var built = new long[size];
        for (var i = 0; i < offsets.Length; i++)
        {
            var name = NameBytes(i);
            var hash = Hash(name);
            built[Probe(built, name, hash)] = ((long)hash << 32) | (uint)(i + 1);
        }
        return built;
    }

    private int Find(ReadOnlySpan<byte> name)
    {
        map ??= BuildMap();
        return (int)map[Probe(map, name, Hash(name))] - 1;
    }

    // The slot holding the name, or the free slot where it would go.
    private int Probe(long[] slots, ReadOnlySpan<byte> name, int hash)
    {
        var mask = slots.Length - 1;
        for (var at = hash & mask; ; at = (at + 1) & mask)
        {
            var slot = slots[at];
            var record = (int)slot;
            if (record == 0 || ((int)(slot >> 32) == hash && NameBytes(record - 1).SequenceEqual(name)))
                return at;
        }
    }

    private long[] BuildBlockEnds()
    {
        var sorted = (long[])offsets.Clone();
        var byOffset = new int[sorted.Length];
        for (var i = 0; i < byOffset.Length; i++)
            byOffset[i] = i;
        Array.Sort(sorted, byOffset);
        var ends = new long[sorted.Length];
        var end = indexOffset;
        for (var k = sorted.Length - 1; k >= 0; k--)
        {
            // Records sharing a block share its end.
            if (k + 1 < sorted.Length && sorted[k] < sorted[k + 1])
                end = sorted[k + 1];
            ends[byOffset[k]] = end;
        }
        return ends;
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
}
