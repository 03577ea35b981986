/*
 * Serialises a bank into one binary layout: header, media index, definition tables, then the
 * encoded media back to back. The tables are built in memory first, because the header holds their
 * length and a checksum over the index and tables, and both must be known before the first byte
 * goes out. The helpers append to one shared table buffer, so the order of their calls is the
 * format itself; a reader has to take the fields in the same sequence. All multi-byte numbers are
 * little-endian, and lists and strings carry a 16-bit length in front.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Vorn.Audio;

/// <summary>Writes a <see cref="SoundBank"/> in the bank file format.</summary>
internal static class SoundBankWriter
{
    /// <summary>
    /// Writes to the output only once everything but the media bytes is encoded, so an overflow in
    /// a checked count, string length or media size throws before any output appears. The stream is
    /// neither flushed nor closed here.
    /// </summary>
    public static void Write(SoundBank bank, Stream output)
    {
        var table = new TableWriter();
        table.String(bank.Name);
        WriteGroups(table, bank.SwitchGroups);
        WriteGroups(table, bank.StateGroups);
        table.Count(bank.Parameters.Count);
        foreach (var p in bank.Parameters)
        {
            table.String(p.Name);
            table.U32(p.Id);
            table.F32(p.Min);
            table.F32(p.Max);
            table.F32(p.Default);
            table.U32((uint)p.SlewMs);
        }
        table.Count(bank.Sounds.Count);
        foreach (var s in bank.Sounds)
            WriteSound(table, s);
        table.Count(bank.Containers.Count);
        foreach (var c in bank.Containers)
            WriteContainer(table, c);
        table.Count(bank.Events.Count);
        foreach (var e in bank.Events)
        {
            table.String(e.Name);
            table.U32(e.Id);
            table.Count(e.Actions.Count);
            foreach (var a in e.Actions)
            {
                table.U8((byte)a.Kind);
                // A linked target supplies its own id; only without one is the stored id written.
                table.U32(a.Target?.Id ?? a.TargetId);
                table.U32(a.GroupId);
                table.U32(a.ValueId);
                table.U32((uint)a.FadeMs);
                table.U8((byte)a.Curve);
            }
        }

        var tableBytes = table.ToArray();
        var index = new byte[bank.Media.Count * SoundBankFormat.MediaEntrySize];
        // Running offset of the next media, counted from the start of the media area and not of
        // the file. Lengths of 100 and 50 give offsets 0 and 100, and a final size of 150 for the
        // header.
        long mediaSize = 0;
        for (var i = 0; i < bank.Media.Count; i++)
        {
            var media = bank.Media[i];
            var entry = index.AsSpan(i * SoundBankFormat.MediaEntrySize, SoundBankFormat.MediaEntrySize);
            entry[0] = (byte)media.Codec;
            BinaryPrimitives.WriteUInt32LittleEndian(entry[4..], checked((uint)mediaSize));
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)media.Encoded.Length);
            // Each media has its own checksum here, since the header's content checksum covers
            // only the index and the tables.
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], Crc32.HashToUInt32(media.Encoded.Span));
            mediaSize += media.Encoded.Length;
        }

        // Fed in the order the two blocks are written, index before tables; swapping them would
        // change the checksum.
        var crc = new Crc32();
        crc.Append(index);
        crc.Append(tableBytes);
        Span<byte> header = stackalloc byte[SoundBankFormat.HeaderSize];
        SoundBankFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], SoundBankFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], bank.IsInit ? SoundBankFormat.FlagInit : (ushort)0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], bank.Id);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)bank.Media.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)tableBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], checked((uint)mediaSize));
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], crc.GetCurrentHashAsUInt32());
        // Must stay the last header field set: it covers bytes 0 to 27, including the content
        // checksum just stored at 24.
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], Crc32.HashToUInt32(header[..28]));

        output.Write(header);
        output.Write(index);
        output.Write(tableBytes);
        // Same order as the index loop, with no padding between entries, or the recorded offsets
        // would point at the wrong bytes.
        foreach (var media in bank.Media)
            output.Write(media.Encoded.Span);
    }

    private static void WriteGroups(TableWriter table, IReadOnlyList<GroupDefinition> groups)
    {
        table.Count(groups.Count);
        foreach (var g in groups)
        {
            table.String(g.Name);
            table.U32(g.Id);
            table.Count(g.Values.Count);
            for (var i = 0; i < g.Values.Count; i++)
            {
                table.String(g.Values[i]);
                table.U32(g.ValueIds[i]);
            }
            // The default is stored as a position in the value list just written, not as a value
            // id.
            table.U16((ushort)g.DefaultIndex);
        }
    }

    private static void WriteSound(TableWriter table, SoundDefinition s)
    {
        table.String(s.Name);
        table.U32(s.Id);
        table.U16((ushort)s.MediaIndex);
        table.F32(s.VolumeDb);
        table.F32(s.PitchCents);
        table.F32(s.LowPassHz);
        table.U8((byte)((s.Loop ? SoundBankFormat.SoundFlagLoop : 0) | (s.Positional ? SoundBankFormat.SoundFlagPositional : 0)));
        table.U8((byte)s.Priority);
        WriteCurve(table, s.Attenuation);
        table.Count(s.Mappings.Count);
        foreach (var m in s.Mappings)
        {
            table.U32(m.ParameterId);
            table.U8((byte)m.Target);
            WriteCurve(table, m.Curve);
        }
        // Without state volumes a zero group id and a zero count are still written, so the markers
        // that follow are found the same way in either case.
        table.U32(s.StateVolumes?.GroupId ?? 0);
        var values = s.StateVolumes?.Values ?? [];
        table.Count(values.Count);
        foreach (var (stateId, volumeDb) in values)
        {
            table.U32(stateId);
            table.F32(volumeDb);
        }
        table.Count(s.Markers.Count);
        foreach (var marker in s.Markers)
        {
            table.String(marker.Name);
            table.F32(marker.TimeMs);
        }
    }

    private static void WriteContainer(TableWriter table, ContainerDefinition c)
    {
        table.String(c.Name);
        table.U32(c.Id);
        table.U8((byte)c.Kind);
        table.Count(c.Children.Count);
        for (var i = 0; i < c.Children.Count; i++)
        {
            table.U32(c.Children[i].Id);
            // Weights are read only for random containers, where there must be one per child;
            // other kinds store 1, which keeps child entries the same size.
            table.F32(c.Kind == ContainerKind.Random ? c.Weights[i] : 1f);
        }
        // Only switch containers have the fields below, so a reader must use the kind byte to know
        // whether the record ends here.
        if (c.Kind != ContainerKind.Switch)
            return;
        table.U8((byte)c.GroupKind);
        table.U32(c.GroupId);
        table.Count(c.Cases.Count);
        foreach (var (valueId, childIndex) in c.Cases)
        {
            table.U32(valueId);
            table.U16((ushort)childIndex);
        }
        // Any negative index means no default child and is stored as the reserved marker.
        table.U16(c.DefaultChild < 0 ? SoundBankFormat.NoChild : (ushort)c.DefaultChild);
    }

    /// <summary>
    /// A null curve and one without points both become a bare zero count, so the file does not tell
    /// them apart.
    /// </summary>
    private static void WriteCurve(TableWriter table, PiecewiseCurve? curve)
    {
        var count = curve?.Count ?? 0;
        table.Count(count);
        for (var i = 0; i < count; i++)
        {
            var (x, y) = curve![i];
            table.F32(x);
            table.F32(y);
        }
    }

    private sealed class TableWriter
    {
        private readonly ArrayBufferWriter<byte> _buffer = new();

        public void U8(byte value) => _buffer.Write([value]);

        public void U16(ushort value)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, value);
            _buffer.Write(b);
        }

        public void U32(uint value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, value);
            _buffer.Write(b);
        }

        public void F32(float value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, value);
            _buffer.Write(b);
        }

        /// <summary>
        /// The checked cast makes 65,536 entries or more throw an OverflowException instead of
        /// wrapping to a small count that would misalign everything after it.
        /// </summary>
        public void Count(int count) => U16(checked((ushort)count));

        /// <summary>
        /// The prefix counts UTF-8 bytes, not characters: "é" is written as length 2, then C3 A9.
        /// There is no terminator.
        /// </summary>
        public void String(string value)
        {
            var bytes = Encoding.UTF8.GetBytes(value);
            U16(checked((ushort)bytes.Length));
            _buffer.Write(bytes);
        }

        public byte[] ToArray() => _buffer.WrittenSpan.ToArray();
    }
}
