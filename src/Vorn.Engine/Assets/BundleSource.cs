namespace Vorn.Engine;

/// <summary>Where a bundle's bytes live: a file from a byte offset, or an array in memory.</summary>
internal abstract class BundleSource
{
    /// <summary>How the source is named in log lines.</summary>
    public abstract string Describe();

    /// <summary>Bytes available from the bundle's first byte to the end of the source.</summary>
    public abstract long Available();

    /// <summary>Reads exactly <paramref name="destination"/>.Length bytes at <paramref name="position"/> (relative to the bundle); false when the source ends first.</summary>
    public abstract bool TryRead(long position, Span<byte> destination);
}

internal sealed class FileBundleSource(string path, ulong offset) : BundleSource
{
    public string Path { get; } = path;

    public ulong Offset { get; } = offset;

    public override string Describe() => Offset == 0 ? Path : Path + " at offset " + Offset;

    public override long Available()
    {
        using var handle = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        var length = RandomAccess.GetLength(handle);
        return Offset > (ulong)length ? -1 : length - (long)Offset;
    }

    public override bool TryRead(long position, Span<byte> destination)
    {
        using var handle = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        var at = (long)Offset + position;
        while (destination.Length > 0)
        {
            var read = RandomAccess.Read(handle, destination, at);
            if (read <= 0)
                return false;
            destination = destination[read..];
            at += read;
        }
        return true;
    }
}

internal sealed class MemoryBundleSource(byte[] bytes, string name) : BundleSource
{
    public override string Describe() => name;

    public override long Available() => bytes.Length;

    public override bool TryRead(long position, Span<byte> destination)
    {
        if (position < 0 || position > bytes.Length - destination.Length)
            return false;
        bytes.AsSpan((int)position, destination.Length).CopyTo(destination);
        return true;
    }
}
