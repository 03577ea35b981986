using System.Buffers.Binary;
using System.Text;

namespace Vorn.Bench.Pack;

/// <summary>
/// A pack's bytes written field by field, for benchmarks that need many entries without as many
/// source files: a block per name with the given content, then the index in the same order.
/// </summary>
internal static class PackImage
{
    public static byte[] Build(IReadOnlyList<string> names, Func<int, byte[]> contentOf)
    {
        using var data = new MemoryStream();
        var field = new byte[8];
        data.Write(new byte[16]);
        var offsets = new long[names.Count];
        for (var i = 0; i < offsets.Length; i++)
        {
            offsets[i] = data.Position;
            var content = contentOf(i);
            BinaryPrimitives.WriteInt32LittleEndian(field, content.Length);
            data.Write(field, 0, 4);
            data.Write(content);
        }
        var indexOffset = data.Position;
        for (var i = 0; i < offsets.Length; i++)
        {
            var name = Encoding.ASCII.GetBytes(names[i]);
            BinaryPrimitives.WriteInt32LittleEndian(field, name.Length);
            data.Write(field, 0, 4);
            data.Write(name);
            BinaryPrimitives.WriteInt64LittleEndian(field, offsets[i]);
            data.Write(field);
        }
        var bytes = data.ToArray();
        BinaryPrimitives.WriteInt64LittleEndian(bytes, indexOffset);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(8), -1);
        return bytes;
    }
}
