/*
 * Reads the collection's header and one face's table directory, then writes a new file holding
 * that directory and copies of its tables. ExtractFace does the work in two passes: the first
 * checks every record against the input's length, the second copies, so nothing is allocated for
 * the output until all offsets are known to fit. Numbers are big-endian throughout. No state is
 * kept between calls, and the input is only read.
 */
using System.Buffers.Binary;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Turns one face of a TrueType collection (.ttc) into a standalone font file, because raylib's
/// font loader reads single fonts only.
/// </summary>
public static class TrueTypeCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const uint HeadTag = 0x68656164; // "head"
    private const int TableRecordSize = 16;

    public static bool IsCollection(ReadOnlySpan<byte> file) =>
        file.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(file) == CollectionTag;

    /// <summary>
    /// A count above int.MaxValue throws OverflowException. The count is not compared with the
    /// file's length; a missing offset entry is caught later by ReadOffset.
    /// </summary>
    public static int FaceCount(ReadOnlySpan<byte> file)
    {
        if (!IsCollection(file))
            throw new InvalidDataException("Not a TrueType collection: the file does not start with 'ttcf'.");
        return checked((int)BinaryPrimitives.ReadUInt32BigEndian(file[8..]));
    }

    /// <summary>The bytes of face <paramref name="face"/> as a single-font file: the same tables, laid out afresh.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> file, int face = 0)
    {
        var count = FaceCount(file);
        if (face < 0 || face >= count)
            throw new ArgumentOutOfRangeException(nameof(face), face, "The collection holds " + count + " faces.");
        // Face offsets are 4 bytes each after the 12-byte header, so face 2 is read at byte 20. No
        // face can start inside that header, hence the minimum of 12.
        var fontOffset = ReadOffset(file, 12 + 4 * face, 12);
        if (fontOffset + 12 > file.Length)
            throw new InvalidDataException("Face " + face + " starts past the end of the file.");

        var sfntVersion = BinaryPrimitives.ReadUInt32BigEndian(file[fontOffset..]);
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(file[(fontOffset + 4)..]);
        var directoryEnd = fontOffset + 12 + tableCount * TableRecordSize;
        if (tableCount == 0 || directoryEnd > file.Length)
            throw new InvalidDataException("Face " + face + " has a damaged table directory.");

        var tables = new (uint Tag, uint Checksum, int Offset, int Length)[tableCount];
        for (var i = 0; i < tableCount; i++)
        {
            var record = file[(fontOffset + 12 + i * TableRecordSize)..];
            // Table offsets count from the start of the whole collection, not of the face, so they
            // index file directly.
            var offset = ReadOffset(record, 8, 0);
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            // Summed as long, because two values near int.MaxValue would wrap negative as int and
            // pass the test.
            if ((long)offset + length > file.Length)
                throw new InvalidDataException("Table " + i + " of face " + face + " runs past the end of the file.");
            tables[i] = (BinaryPrimitives.ReadUInt32BigEndian(record), BinaryPrimitives.ReadUInt32BigEndian(record[4..]), offset, length);
        }

        // Always a multiple of 4 (10 tables give 172), so with padded lengths every table starts
        // on a 4-byte boundary.
        var headerSize = 12 + tableCount * TableRecordSize;
        var total = headerSize;
        foreach (var table in tables)
            total += Pad4(table.Length);
        var output = new byte[total];
        var span = output.AsSpan();

        BinaryPrimitives.WriteUInt32BigEndian(span, sfntVersion);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], tableCount);
        // The largest power of two within the table count: 10 tables give selector 3, range 128
        // and a remainder of 32. Zero tables, which have no logarithm, were refused above.
        var entrySelector = (ushort)Math.ILogB(tableCount);
        var searchRange = (ushort)((1 << entrySelector) * 16);
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)(tableCount * 16 - searchRange));

        var position = headerSize;
        var headOffset = -1;
        for (var i = 0; i < tableCount; i++)
        {
            var table = tables[i];
            var record = span[(12 + i * TableRecordSize)..];
            BinaryPrimitives.WriteUInt32BigEndian(record, table.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], table.Checksum);
            // Only the offset changes in a record; tag, checksum and length carry over, and the
            // records keep their order.
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)position);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)table.Length);
            file.Slice(table.Offset, table.Length).CopyTo(span[position..]);
            // The length test ensures that the four bytes at offset 8, rewritten below, belong to
            // this table.
            if (table.Tag == HeadTag && table.Length >= 12)
                headOffset = position;
            position += Pad4(table.Length);
        }

        // The whole-file checksum lives in 'head' and must be recomputed for the new layout.
        if (headOffset >= 0)
        {
            // Zeroed first because the sum covers this field too; afterwards the whole file adds
            // up to 0xB1B0AFBA, wrapping at 32 bits.
            BinaryPrimitives.WriteUInt32BigEndian(span[(headOffset + 8)..], 0);
            BinaryPrimitives.WriteUInt32BigEndian(span[(headOffset + 8)..], unchecked(0xB1B0AFBA - Checksum(span)));
        }
        return output;
    }

    /// <summary>The sum of the data as big-endian 32-bit words, as the font format defines table checksums.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        var i = 0;
        for (; i + 4 <= data.Length; i += 4)
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(data[i..]));
        // One to three left-over bytes count as a word filled up with zeros: 01 02 adds
        // 0x01020000.
        if (i < data.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            data[i..].CopyTo(last);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(last));
        }
        return sum;
    }

    /// <summary>
    /// The position is relative to the span passed in, the returned offset is not. Values above
    /// int.MaxValue are refused so that the cast cannot turn negative.
    /// </summary>
    private static int ReadOffset(ReadOnlySpan<byte> data, int at, int minimum)
    {
        if (at + 4 > data.Length)
            throw new InvalidDataException("The font file is truncated.");
        var value = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
        if (value < minimum || value > int.MaxValue)
            throw new InvalidDataException("The font file holds an offset out of range.");
        return (int)value;
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 5 becomes 8, 8 stays 8. The skipped bytes remain zero from the
    /// array's allocation.
    /// </summary>
    private static int Pad4(int length) => (length + 3) & ~3;
}
