using System.Buffers.Binary;

/// <summary>
/// Raw little-endian writes of numbers into byte arrays at any offset, for the scripts' byte buffer.
/// The caller guarantees that <c>p + width</c> fits; a write past the end throws.
/// </summary>
#pragma warning disable CA1050 // The scripts know this class by its bare name.
public static class BytesHelper
{
    public static void MoveToBytes(byte[] bytes, int p, long v) => BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(p), v);

    public static void MoveToBytes(byte[] bytes, int p, double v) => BinaryPrimitives.WriteDoubleLittleEndian(bytes.AsSpan(p), v);

    public static void MoveToBytes(byte[] bytes, int p, int v) => BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(p), v);

    public static void MoveToBytes(byte[] bytes, int p, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(p), v);

    public static void MoveToBytes(byte[] bytes, int p, float v) => BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(p), v);

    public static void MoveToBytes(byte[] bytes, int p, short v) => BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(p), v);

    public static void MoveToBytes(byte[] bytes, int p, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(p), v);

    public static void MoveToBytes(byte[] bytes, int p, sbyte v) => bytes[p] = (byte)v;
}
#pragma warning restore CA1050
