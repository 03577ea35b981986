/*
 * Checks that single fonts can be taken out of a TrueType collection, using collections built in
 * memory and, where one is installed, a real CJK file. BuildCollection writes the input,
 * ExtractFace makes a standalone font from it, and ReadDirectory parses that font independently so
 * its tables can be compared with the source. Checksum serves both to fill the built table records
 * and to verify the finished font. Multi-byte numbers in these files are big-endian.
 */
using System.Buffers.Binary;
using System.Text;
using Vorn.Engine.Raylib;

namespace Vorn.Window.Tests;

public sealed class TrueTypeCollectionTests
{
    /// <summary>
    /// In both faces the head table sits at index 1, and the first test relies on that position
    /// when it clears the checksum field.
    /// </summary>
    private static readonly byte[][] FaceZeroTables = [Encoding.ASCII.GetBytes("glyphs of face zero"), HeadTable(), Encoding.ASCII.GetBytes("cmap")];
    private static readonly byte[][] FaceOneTables = [Encoding.ASCII.GetBytes("face one"), HeadTable()];

    [Fact]
    public void ExtractedFaceHoldsItsTablesInAValidSingleFontLayout()
    {
        // The tag lists run parallel to the table lists: the same face and table index must mean
        // the same table in both.
        var collection = BuildCollection([["glyf", "head", "cmap"], ["glyf", "head"]], [FaceZeroTables, FaceOneTables]);
        Assert.True(TrueTypeCollection.IsCollection(collection));
        Assert.Equal(2, TrueTypeCollection.FaceCount(collection));

        for (var face = 0; face < 2; face++)
        {
            var expected = face == 0 ? FaceZeroTables : FaceOneTables;
            var font = TrueTypeCollection.ExtractFace(collection, face);
            Assert.False(TrueTypeCollection.IsCollection(font));
            // This is the version number that opens a font with TrueType outlines, in place of the
            // collection tag.
            Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
            var tables = ReadDirectory(font);
            Assert.Equal(expected.Length, tables.Count);
            for (var i = 0; i < expected.Length; i++)
            {
                var (offset, length) = tables[i];
                // Tables must start on a multiple of 4 in the extracted font, even though the
                // built collection places some of them elsewhere.
                Assert.Equal(0, offset % 4);
                // ToArray makes a copy, so clearing the checksum field below doesn't alter the
                // font whose overall sum is checked later. HeadTable leaves those four bytes zero,
                // which is why the cleared copy can equal it.
                var bytes = font.AsSpan(offset, length).ToArray();
                if (i == 1)
                    bytes.AsSpan(8, 4).Clear(); // head's whole-file checksum changes with the layout
                Assert.Equal(expected[i], bytes);
            }
            // The font format fixes the sum of a whole font file at this constant.
            Assert.Equal(0xB1B0AFBAu, TrueTypeCollection.Checksum(font));
        }
    }

    [Fact]
    public void MissingFaceAndDamagedFilesAreRefused()
    {
        var collection = BuildCollection([["glyf", "head", "cmap"]], [FaceZeroTables]);
        // The collection holds one face, so index 1 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.ExtractFace(collection, 1));
        // With one face the header takes 16 bytes and the directory of three tables runs from 16
        // to 76, so a cut at 40 falls inside its first record.
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(collection.AsSpan(0, 40)));
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(Encoding.ASCII.GetBytes("not a font collection")));
    }

    [Fact]
    public void InstalledCjkCollectionUnpacksToTheSameTables()
    {
        var installed = new FontFiles(FontFiles.SystemDirectories()).Cjk;
        // Assert.Skip ends the test by throwing, so the path is known to be non-null and a
        // collection from here on.
        if (installed is null || !installed.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            Assert.Skip("No CJK font collection (.ttc) is installed (Debian: fonts-wqy-microhei).");
        var collection = File.ReadAllBytes(installed);
        var font = TrueTypeCollection.ExtractFace(collection);
        // The collection header holds a tag, a version and a face count of 4 bytes each, so the
        // offset of the first face's directory is at byte 12. ExtractFace without an index has to
        // yield that same face.
        var fontOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(12));
        var count = BinaryPrimitives.ReadUInt16BigEndian(collection.AsSpan(fontOffset + 4));
        var tables = ReadDirectory(font);
        Assert.Equal(count, tables.Count);
        for (var i = 0; i < count; i++)
        {
            // A record is 16 bytes: tag, checksum, offset, length. The offset counts from the
            // start of the collection, not of the face, so the slice is taken from the whole file.
            var record = collection.AsSpan(fontOffset + 12 + 16 * i);
            var tag = Encoding.ASCII.GetString(record[..4]);
            var source = collection.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            // The head table is left out because its whole-file checksum field changes on
            // extraction. Comparing by index also requires the extracted directory to keep the
            // source's table order.
            if (tag != "head")
                Assert.True(source.SequenceEqual(font.AsSpan(tables[i].Offset, tables[i].Length)), "table " + tag + " differs");
        }
        Assert.Equal(0xB1B0AFBAu, TrueTypeCollection.Checksum(font));
    }

    /// <summary>
    /// Reads the table count at byte 4 and then the 16-byte records that follow the 12-byte header,
    /// in directory order.
    /// </summary>
    private static List<(int Offset, int Length)> ReadDirectory(byte[] font)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new List<(int, int)>();
        for (var i = 0; i < count; i++)
        {
            var record = font.AsSpan(12 + 16 * i);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // A table reaching past the end of the file fails here, before a caller slices it; a
            // sum that came out negative fails as well.
            Assert.InRange(offset + length, 0, font.Length);
            tables.Add((offset, length));
        }
        return tables;
    }

    /// <summary>
    /// At 54 bytes its length isn't a multiple of 4, so extraction also has to cope with a table
    /// that needs padding before the next one.
    /// </summary>
    private static byte[] HeadTable()
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5); // magic number
        return head;
    }

    /// <summary>A collection whose faces share nothing, with table data placed after all directories, unaligned on purpose.</summary>
    private static byte[] BuildCollection(string[][] tags, byte[][][] faces)
    {
        // The directory offsets are worked out first, because the header stores them and the table
        // data starts after the last directory. For faces of 3 and 2 tables the header is 20
        // bytes, the directories start at 20 and 80, and the data starts at 124.
        var stream = new MemoryStream();
        var header = 12 + 4 * faces.Length;
        var directories = new int[faces.Length];
        var position = header;
        for (var f = 0; f < faces.Length; f++)
        {
            directories[f] = position;
            position += 12 + 16 * faces[f].Length;
        }
        var data = new List<byte>();
        var records = new List<byte[]>();
        for (var f = 0; f < faces.Length; f++)
        {
            var directory = new byte[12 + 16 * faces[f].Length];
            BinaryPrimitives.WriteUInt32BigEndian(directory, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(directory.AsSpan(4), (ushort)faces[f].Length);
            for (var t = 0; t < faces[f].Length; t++)
            {
                var record = directory.AsSpan(12 + 16 * t);
                Encoding.ASCII.GetBytes(tags[f][t]).CopyTo(record);
                BinaryPrimitives.WriteUInt32BigEndian(record[4..], TrueTypeCollection.Checksum(faces[f][t]));
                // Must be computed before the table is appended, while data.Count still marks its
                // start. In the two-face test the offsets come out as 124, 144, 199, 204 and 213,
                // of which 199 and 213 aren't multiples of 4.
                BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)(position + data.Count));
                BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)faces[f][t].Length);
                data.AddRange(faces[f][t]);
                data.Add(0xEE); // misaligns the next table
            }
            records.Add(directory);
        }
        var top = new byte[header];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(top, 0);
        BinaryPrimitives.WriteUInt32BigEndian(top.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(top.AsSpan(8), (uint)faces.Length);
        for (var f = 0; f < faces.Length; f++)
            BinaryPrimitives.WriteUInt32BigEndian(top.AsSpan(12 + 4 * f), (uint)directories[f]);
        // The parts must be written in the order the offsets assumed: header, all directories,
        // then the table data.
        stream.Write(top);
        foreach (var record in records)
            stream.Write(record);
        stream.Write(data.ToArray());
        return stream.ToArray();
    }
}
