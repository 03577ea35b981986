using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// One length-prefixed block of a pack file in one system call: <c>preadv</c> puts the 4-byte length
/// field into a buffer on the stack and the content straight into the caller's array. The general
/// scatter read of the base library pins every buffer through a handle and allocates an array of them
/// on each call, which costs a pack read of many small entries a good part of its time.
/// </summary>
internal static partial class BlockRead
{
    /// <summary>Whether this platform has the call (64-bit Linux and macOS).</summary>
    public static bool IsAvailable { get; } = Environment.Is64BitProcess && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS());

    /// <summary>
    /// Reads the length field at <paramref name="off"/> and the content after it into <paramref name="content"/>;
    /// true only when every byte arrived and the field equals the content's length.
    /// </summary>
    [SkipLocalsInit]
    public static unsafe bool TryRead(SafeFileHandle file, long off, byte[] content)
    {
        // The descriptor itself: the caller holds the handle open (one thread owns a pack), and the
        // marshalled handle's reference counting is a measurable part of a small read.
        var fd = (int)file.DangerousGetHandle();
        uint field;
        fixed (byte* into = content)
        {
            var vectors = stackalloc IoVector[2];
            vectors[0] = new IoVector((byte*)&field, sizeof(uint));
            vectors[1] = new IoVector(into, content.Length);
            // A failed or short read (the file ended or changed under the reader) goes to the general
            // path, which retries what can be retried and reports the rest.
            if (preadv(fd, vectors, 2, off) != sizeof(uint) + (nint)content.Length)
                return false;
        }
        return BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(&field, sizeof(uint))) == (uint)content.Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly unsafe struct IoVector(byte* start, nint length)
    {
        public readonly byte* Start = start;
        public readonly nint Length = length;
    }

    [LibraryImport("libc", EntryPoint = "preadv")]
    private static unsafe partial nint preadv(int fd, IoVector* iov, int iovcnt, long offset);
}
