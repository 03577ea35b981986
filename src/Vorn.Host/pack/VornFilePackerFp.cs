using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Vorn.Engine;

/// <summary>
/// The read handle of one pack: a read-only file stream, or, for a path under the streaming-assets
/// directory, an asset handle of <see cref="AssetManagerNative"/>. Every read is checked against the
/// total size before a buffer is allocated, and a read that runs dry fails instead of waiting.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050:Declare types in namespaces", Justification = "Scripts know this type by its bare name.")]
public sealed class VornFilePackerFp : IDisposable
{
    // The general path reads a block up to this size whole in one read and copies it.
    private const int ProbeSize = 8192;

    private bool opened;
    private FileStream? rfs;
    private long size;
    private nint fd;
    private byte[]? probe;

    // Taken once: the stream's handle getter re-seeks the stream on every call.
    private Microsoft.Win32.SafeHandles.SafeFileHandle? handle;

    public bool open(string fn)
    {
        close();
        var relative = StreamingAssetsRelativePath(fn);
        if (relative is not null)
        {
            var asset = AssetManagerNative.asset_mgr_open(relative);
            if (asset == 0)
                return false;
            var length = AssetManagerNative.asset_mgr_filesize(asset);
            if (length < 0)
            {
                AssetManagerNative.asset_mgr_close(asset);
                return false;
            }
            fd = asset;
            size = length;
        }
        else
        {
            if (!File.Exists(fn))
                return false;
            try
            {
                // Unbuffered: every read is positional and goes straight into the caller's array.
                rfs = new FileStream(fn, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
                handle = rfs.SafeFileHandle;
                size = rfs.Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                close();
                return false;
            }
        }
        opened = true;
        return true;
    }

    public void close()
    {
        size = 0;
        if (rfs is not null)
        {
            rfs.Dispose();
            rfs = null;
            handle = null;
        }
        if (fd != 0)
        {
            AssetManagerNative.asset_mgr_close(fd);
            fd = 0;
        }
        opened = false;
    }

    /// <summary><paramref name="size"/> bytes at <paramref name="off"/>, advancing it; null when not open or out of range.</summary>
    public byte[]? read(uint size, ref long off)
    {
        if (!opened)
        {
            EngineLog.Error("文件未开启");
            return null;
        }
        if (off < 0 || off > this.size || size > this.size - off || size > Array.MaxLength)
        {
            EngineLog.Error("Pack read out of range: " + size + " bytes at " + off + " in a file of " + this.size + " bytes");
            return null;
        }
        var bytes = size == 0 ? [] : new byte[size];
        if (!ReadAt(off, bytes, 0, bytes.Length))
        {
            EngineLog.Error("Pack read ended early: " + size + " bytes at " + off + " in a file of " + this.size + " bytes");
            return null;
        }
        off += size;
        return bytes;
    }

    public bool is_open() => opened;

    public void Dispose() => close();

    public long getSize() => size;

    /// <summary>
    /// Reads the length-prefixed block at <paramref name="off"/>, which must end by <paramref name="end"/>.
    /// Null with <paramref name="problem"/> set when the block does not fit or the bytes do not arrive.
    /// </summary>
    internal byte[]? ReadBlock(long off, long end, out string? problem)
    {
        problem = null;
        end = Math.Min(end, size);
        if (off < 0 || off > end - 4)
        {
            problem = "the length field at " + off + " lies outside bytes 0.." + end;
            return null;
        }
        probe ??= new byte[ProbeSize];
        var want = (int)Math.Min(ProbeSize, end - off);
        if (!ReadAt(off, probe, 0, want))
        {
            problem = "the file ended before byte " + (off + want);
            return null;
        }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(probe);
        if (length > end - off - 4 || length > Array.MaxLength)
        {
            problem = "the block at " + off + " claims " + length + " bytes but only " + (end - off - 4) + " remain";
            return null;
        }
        var content = length == 0 ? [] : new byte[length];
        var fromProbe = (int)Math.Min(length, want - 4);
        probe.AsSpan(4, fromProbe).CopyTo(content);
        if (fromProbe < content.Length && !ReadAt(off + 4 + fromProbe, content, fromProbe, content.Length - fromProbe))
        {
            problem = "the file ended inside the block at " + off;
            return null;
        }
        return content;
    }

    /// <summary>
    /// Reads a plain-file block whose content is expected to be <paramref name="expected"/> bytes (the
    /// distance to the next block) in one scatter read (see <see cref="BlockRead"/>). Null when the length
    /// field says otherwise, the bytes do not all arrive, or the handle is no plain file; the caller then
    /// takes the general path, which reports what is wrong.
    /// </summary>
    internal byte[]? TryReadBlockOfLength(long off, long expected)
    {
        if (handle is null || !BlockRead.IsAvailable || off < 0 || expected < 0 || expected > Array.MaxLength || off > size - 4 - expected)
            return null;
        // A plain new array: an array taken without zeroing leaves the inline allocation path for a call
        // into the runtime, which costs more per entry than the zeroing it saves (measured: 12 % of a read).
        var content = expected == 0 ? [] : new byte[expected];
        return BlockRead.TryRead(handle, off, content) ? content : null;
    }

    /// <summary>Fills <paramref name="count"/> bytes of <paramref name="into"/> from <paramref name="off"/>; false when they do not all arrive.</summary>
    internal bool ReadAt(long off, byte[] into, int index, int count)
    {
        if (!opened)
            return false;
        return handle is not null ? ReadFile(handle, off, into.AsSpan(index, count)) : ReadAsset(fd, off, into, index, count);
    }

    private static bool ReadFile(Microsoft.Win32.SafeHandles.SafeFileHandle file, long off, Span<byte> into)
    {
        try
        {
            while (!into.IsEmpty)
            {
                var got = RandomAccess.Read(file, into, off);
                if (got <= 0)
                    return false;
                into = into[got..];
                off += got;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return false;
        }
    }

    private static bool ReadAsset(nint handle, long off, byte[] into, int index, int count)
    {
        AssetManagerNative.asset_mgr_seek(handle, off);
        var filled = 0;
        while (filled < count)
        {
            var got = AssetManagerNative.asset_mgr_read(handle, out var buffer, count - filled);
            // Nothing delivered, a failure, or more than was asked for: the asset cannot be trusted further.
            if (got <= 0 || got > count - filled || buffer == 0)
                return false;
            Marshal.Copy(buffer, into, index + filled, got);
            filled += got;
        }
        return true;
    }

    /// <summary>The path relative to the streaming-assets directory, or null when <paramref name="fn"/> is not below it.</summary>
    private static string? StreamingAssetsRelativePath(string fn)
    {
        var root = World.Current?.App.StreamingAssetsPath;
        if (string.IsNullOrEmpty(root))
            return null;
        root = root.TrimEnd('/', Path.DirectorySeparatorChar);
        if (fn.Length <= root.Length + 1 || !fn.StartsWith(root, StringComparison.Ordinal))
            return null;
        var separator = fn[root.Length];
        if (separator != '/' && separator != Path.DirectorySeparatorChar)
            return null;
        return fn[(root.Length + 1)..];
    }
}
