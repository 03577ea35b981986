using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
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

    // What a lookup needs of a record, side by side: a lookup that misses the caches (a caller that
    // copies a large entry between lookups evicts the index) pays one miss for all of it.
    private readonly Entry[] entries;

    // No name is repeated, so a record whose name matches is the answer (else the last such record
    // is). Known at once when the names are in strictly ascending byte order; otherwise found out on
    // the first lookup that needs it, by the names' hashes, which the map then reuses.
    private bool? unique;
    private int[]? hashes;

    // Where the data blocks end; the last block runs up to it.
    private readonly long indexOffset;

    // The record after the last one found. Callers that walk a pack in index order (the registry reads
    // the offsets in its manifest's order, often the packed order) hit it without a map. It is tried
    // while it keeps being the answer: a lookup in another order would pay a miss for nothing.
    private int next;
    private bool guessNext = true;

    // Built on the first lookup the walk above does not answer. A slot holds all a lookup needs (the
    // name's hash, where its bytes are, the record, its block's offset and end): a probe touches one
    // slot and then the name.
    private Slot[]? map;

    // Whether every entry's End is set: done on the first block lookup, so opening sorts nothing.
    private bool blockEndsKnown;

    private PackIndex(byte[] records, Entry[] entries, bool ascending, long indexOffset)
    {
        this.records = records;
        this.entries = entries;
        unique = ascending ? true : null;
        this.indexOffset = indexOffset;
    }

    public static PackIndex Empty { get; } = new([], [], ascending: true, indexOffset: 0);

    /// <summary>Number of records, repeated names included.</summary>
    public int Count => entries.Length;

    /// <summary>The data-block offset of record <paramref name="record"/>.</summary>
    public long Offset(int record) => entries[record].Offset;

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
        var entries = new Entry[count];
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
            entries[i] = new Entry { Offset = offset, NameStart = position + 4, NameLength = nameLength };
            position += RecordOverhead + nameLength;
        }
        return new PackIndex(bytes, entries, ascending, indexOff);
    }

    /// <summary>The name of record <paramref name="record"/>, decoded as ASCII.</summary>
    public string Name(int record) => Encoding.ASCII.GetString(NameBytes(record));

    /// <summary>
    /// The data-block offset of <paramref name="name"/> lower-cased (invariant), or false. Pure-ASCII
    /// names are lower-cased byte by byte; others take the full mapping, which can turn a character
    /// into an ASCII one.
    /// </summary>
    [SkipLocalsInit]
    public bool TryGetOffsetLowerCased(string name, out long offset)
    {
        offset = -1;
        Span<byte> buffer = stackalloc byte[StackKeyLength];
        if (entries.Length == 0 || !TryLower(name, buffer, out var key, out var rented))
            return false;
        try
        {
            var record = FindAndVerify(key);
            if (record < 0)
                return false;
            offset = entries[record].Offset;
            return true;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Looks <paramref name="name"/> up as <see cref="TryGetOffsetLowerCased"/> does and reads its block's
    /// content through <paramref name="fp"/> in one read, its length taken from where the block must end
    /// (the next block's offset; blocks lie back to back). False when the name is absent; otherwise
    /// <paramref name="content"/> is null when the block could not be read that way, and the caller
    /// takes the checked path at <paramref name="offset"/>.
    /// </summary>
    [SkipLocalsInit]
    public bool TryReadLowerCased(string name, VornFilePackerFp fp, out long offset, out byte[]? content)
    {
        offset = -1;
        content = null;
        Span<byte> buffer = stackalloc byte[StackKeyLength];
        if (entries.Length == 0 || !TryLower(name, buffer, out var key, out var rented))
            return false;
        try
        {
            if (!blockEndsKnown)
                SetBlockEnds();
            if (IsNextRecord(key))
            {
                ref readonly var entry = ref entries[next++];
                offset = entry.Offset;
                content = fp.TryReadBlockOfLength(entry.Offset, entry.End - entry.Offset - 4);
                return true;
            }
            // Read first, compare after: a cold lookup would otherwise wait for the slot, then for the
            // name, before the read could start. The name's bytes come in while the read runs; a slot
            // whose hash merely collides costs a read for nothing.
            map ??= BuildMap();
            var hash = Hash(key);
            var mask = map.Length - 1;
            for (var at = hash & mask; ; at = (at + 1) & mask)
            {
                ref readonly var slot = ref map[at];
                if (slot.RecordPlusOne == 0)
                    return false;
                if (slot.Hash != hash)
                    continue;
                PrefetchName(slot.NameStart);
                var read = fp.TryReadBlockOfLength(slot.Offset, slot.End - slot.Offset - 4);
                if (!records.AsSpan(slot.NameStart, slot.NameLength).SequenceEqual(key))
                    continue;
                Found(slot.RecordPlusOne - 1);
                offset = slot.Offset;
                content = read;
                return true;
            }
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// The name lower-cased into bytes: in <paramref name="buffer"/> when it fits, else in a rented array
    /// the caller returns. False when a character stays outside ASCII: it matches no decoded name.
    /// </summary>
    private static bool TryLower(string name, Span<byte> buffer, out Span<byte> key, out byte[]? rented)
    {
        rented = null;
        key = name.Length <= buffer.Length ? buffer[..name.Length] : (rented = ArrayPool<byte>.Shared.Rent(name.Length)).AsSpan(0, name.Length);
        if (Ascii.ToLower(name, key, out _) == OperationStatus.Done)
            return true;
        var lowered = name.ToLowerInvariant();
        return lowered.Length == name.Length && Ascii.FromUtf16(lowered, key, out _) == OperationStatus.Done;
    }

    // Asks the processor to start loading the name's bytes, so the read need not wait for them.
    private unsafe void PrefetchName(int nameStart)
    {
        if (!Sse.IsSupported)
            return;
        fixed (byte* name = &records[nameStart])
            Sse.Prefetch0(name);
    }

    // The record of the key, its name compared; -1 when absent.
    private int FindAndVerify(ReadOnlySpan<byte> key)
    {
        if (IsNextRecord(key))
            return next++;
        map ??= BuildMap();
        var record = map[Probe(map, key, Hash(key))].RecordPlusOne - 1;
        if (record >= 0)
            Found(record);
        return record;
    }

    private bool IsNextRecord(ReadOnlySpan<byte> key) =>
        guessNext && next < entries.Length && NameBytes(next).SequenceEqual(key) && (unique ??= NamesAreUnique());

    // The map found the record: guessing resumes when it is the one after the previous hit.
    private void Found(int record)
    {
        guessNext = unique == true && record == next;
        next = record + 1;
    }

    // Equal names have equal hashes: sorted, the hashes show any two records that could share a name,
    // and only those names are compared (a hash shared by different names is rare).
    private bool NamesAreUnique()
    {
        RecordHash(0);
        var sorted = (int[])hashes!.Clone();
        Array.Sort(sorted);
        for (var k = 1; k < sorted.Length; k++)
        {
            if (sorted[k] == sorted[k - 1] && HashIsShared(sorted[k]))
                return false;
        }
        return true;
    }

    // Whether two records of this hash have one name.
    private bool HashIsShared(int hash)
    {
        for (var i = 0; i < hashes!.Length; i++)
        {
            if (hashes[i] != hash)
                continue;
            for (var j = i + 1; j < hashes.Length; j++)
            {
                if (hashes[j] == hash && NameBytes(i).SequenceEqual(NameBytes(j)))
                    return true;
            }
        }
        return false;
    }

    // The hash of record i's name, computed once for all records.
    private int RecordHash(int record)
    {
        if (hashes is null)
        {
            hashes = new int[entries.Length];
            for (var i = 0; i < hashes.Length; i++)
                hashes[i] = Hash(NameBytes(i));
        }
        return hashes[record];
    }

    private ReadOnlySpan<byte> NameBytes(int record)
    {
        ref readonly var entry = ref entries[record];
        return records.AsSpan(entry.NameStart, entry.NameLength);
    }

    private Slot[] BuildMap()
    {
        // At most half full: a probe rarely goes past the first slot (two slots share a cache line).
        var size = 4;
        while (size < entries.Length * 2)
            size *= 2;
        var built = new Slot[size];
        var repeated = false;
        for (var i = 0; i < entries.Length; i++)
        {
            var name = NameBytes(i);
            ref readonly var entry = ref entries[i];
            var hash = RecordHash(i);
            ref var slot = ref built[Probe(built, name, hash)];
            repeated |= slot.RecordPlusOne != 0;
            slot = new Slot
            {
                Hash = hash,
                RecordPlusOne = i + 1,
                NameStart = entry.NameStart,
                NameLength = entry.NameLength,
                Offset = entry.Offset,
                End = entry.End,
            };
        }
        unique = !repeated;
        // The slots hold them from now on.
        hashes = null;
        return built;
    }

    // The slot holding the name, or the free slot where it would go.
    private int Probe(Slot[] slots, ReadOnlySpan<byte> name, int hash)
    {
        var mask = slots.Length - 1;
        for (var at = hash & mask; ; at = (at + 1) & mask)
        {
            ref readonly var slot = ref slots[at];
            if (slot.RecordPlusOne == 0 || (slot.Hash == hash && records.AsSpan(slot.NameStart, slot.NameLength).SequenceEqual(name)))
                return at;
        }
    }

    // Each entry's End, and its slot's: the first block offset above its own, or the index offset for
    // the last block. Only reading a block needs it, so looking offsets up sorts nothing.
    private void SetBlockEnds()
    {
        var sorted = new long[entries.Length];
        var byOffset = new int[sorted.Length];
        for (var i = 0; i < byOffset.Length; i++)
        {
            sorted[i] = entries[i].Offset;
            byOffset[i] = i;
        }
        Array.Sort(sorted, byOffset);
        var end = indexOffset;
        for (var k = sorted.Length - 1; k >= 0; k--)
        {
            // Records sharing a block share its end.
            if (k + 1 < sorted.Length && sorted[k] < sorted[k + 1])
                end = sorted[k + 1];
            entries[byOffset[k]].End = end;
        }
        if (map is not null)
        {
            foreach (ref var slot in map.AsSpan())
            {
                if (slot.RecordPlusOne != 0)
                    slot.End = entries[slot.RecordPlusOne - 1].End;
            }
        }
        blockEndsKnown = true;
    }

    // Eight bytes a step, then a full mix. HashCode.AddBytes costs about as much per name as the rest of
    // a lookup (it adds four bytes a call, the tail one byte a call). Seeded per process, as HashCode is.
    internal static int Hash(ReadOnlySpan<byte> name)
    {
        var hash = HashSeed ^ (ulong)name.Length;
        while (name.Length >= 8)
        {
            hash = (hash ^ BinaryPrimitives.ReadUInt64LittleEndian(name)) * 0x9E3779B97F4A7C15;
            hash ^= hash >> 29;
            name = name[8..];
        }
        if (!name.IsEmpty)
        {
            ulong tail = 0;
            for (var i = 0; i < name.Length; i++)
                tail |= (ulong)name[i] << (8 * i);
            hash = (hash ^ tail) * 0x9E3779B97F4A7C15;
        }
        hash = (hash ^ (hash >> 33)) * 0xFF51AFD7ED558CCD;
        return (int)(hash ^ (hash >> 33));
    }

    private static readonly ulong HashSeed = (ulong)Random.Shared.NextInt64();

    private struct Slot
    {
        public int Hash;

        // 0: a free slot.
        public int RecordPlusOne;
        public int NameStart;
        public int NameLength;
        public long Offset;
        public long End;
    }

    private struct Entry
    {
        // The data block's offset, and where the block must end (valid once blockEndsKnown).
        public long Offset;
        public long End;

        // The name's bytes in the index records.
        public int NameStart;
        public int NameLength;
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
