/*
 * Builds pack files for the tests by appending fields to a growing list, each method returning the
 * builder so that calls chain in file order. Offsets and length prefixes are the caller's
 * business.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vorn.Host.Tests.Pack;

/// <summary>Builds pack bytes by hand, field by field, little-endian.</summary>
public sealed class PackBytes
{
    private readonly List<byte> _bytes = [];

    public long Length => _bytes.Count;

    public PackBytes Int32(int value)
    {
        Span<byte> field = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(field, value);
        _bytes.AddRange(field.ToArray());
        return this;
    }

    public PackBytes Int64(long value)
    {
        Span<byte> field = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(field, value);
        _bytes.AddRange(field.ToArray());
        return this;
    }

    public PackBytes Raw(byte[] bytes)
    {
        _bytes.AddRange(bytes);
        return this;
    }

    /// <summary>
    /// Writes the characters alone; a length prefix needs its own Int32 call before it.
    /// </summary>
    public PackBytes Ascii(string text) => Raw(Encoding.ASCII.GetBytes(text));

    public byte[] ToArray() => [.. _bytes];

    /// <summary>
    /// Overwrites four bytes in place without changing the array's length, and throws if fewer than
    /// four remain from the given position.
    /// </summary>
    public static void PutInt32(byte[] pack, int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(pack.AsSpan(at), value);

    public static void PutInt64(byte[] pack, int at, long value) => BinaryPrimitives.WriteInt64LittleEndian(pack.AsSpan(at), value);

    public static long GetInt64(byte[] pack, int at) => BinaryPrimitives.ReadInt64LittleEndian(pack.AsSpan(at));
}
