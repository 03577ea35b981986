using System.Runtime.InteropServices;
using Vorn.Engine;

/// <summary>
/// The packaged-asset read functions that the Lua library exports on phones, provided here over the
/// plain files of a directory: paths are relative to it, handles are non-zero numbers, and a read hands
/// out a buffer owned by this side that the caller copies before its next call.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050:Declare types in namespaces", Justification = "Scripts know this type by its bare name.")]
public static class AssetManagerNative
{
    /// <summary>The most bytes one <see cref="asset_mgr_read"/> delivers.</summary>
    public const int ChunkSize = 64 * 1024;

    // Full-size chunks of closed assets, for the next opens: a start-up opens many packs in a row.
    private const int SpareChunkLimit = 4;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<nint, OpenAsset> OpenAssets = [];
    private static readonly Stack<byte[]> SpareChunks = new();
    private static nint _lastHandle;

    private sealed class Place
    {
        public string? Directory;
    }

    /// <summary>
    /// Where the packaged assets really are, for the current world. Unset, it is the world's
    /// streaming-assets directory; a phone build points it at the unpacked package contents.
    /// </summary>
    public static string? AssetDirectory
    {
        get => World.Current?.Services.Get<Place>().Directory;
        set => World.RequireCurrent().Services.Get<Place>().Directory = value;
    }

    /// <summary>Opens an asset by its path relative to the asset directory; zero when it cannot be opened.</summary>
    public static nint asset_mgr_open(string path)
    {
        var full = Resolve(path);
        if (full is null || !File.Exists(full))
            return 0;
        FileStream stream;
        try
        {
            stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        lock (Gate)
        {
            var handle = ++_lastHandle;
            var length = stream.Length;
            var chunk = length >= ChunkSize && SpareChunks.TryPop(out var spare)
                ? spare
                : GC.AllocateUninitializedArray<byte>((int)Math.Clamp(length, 1, ChunkSize), pinned: true);
            OpenAssets.Add(handle, new OpenAsset(stream, length, chunk));
            return handle;
        }
    }

    /// <summary>Total length of the asset; -1 for an unknown handle.</summary>
    public static long asset_mgr_filesize(nint handle) => Find(handle)?.Length ?? -1;

    /// <summary>The next read starts at <paramref name="offset"/> (a negative offset counts as 0).</summary>
    public static void asset_mgr_seek(nint handle, long offset)
    {
        var asset = Find(handle);
        if (asset is not null)
            asset.Position = Math.Max(0, offset);
    }

    /// <summary>
    /// Reads up to <paramref name="count"/> bytes (at most <see cref="ChunkSize"/>, and no more than the asset's length) where the previous read
    /// stopped; <paramref name="buffer"/> points at them. Returns the number delivered: 0 at the end, -1 on failure.
    /// </summary>
    public static int asset_mgr_read(nint handle, out nint buffer, int count)
    {
        buffer = 0;
        var asset = Find(handle);
        if (asset is null)
            return -1;
        if (count <= 0)
            return 0;
        try
        {
            var delivered = RandomAccess.Read(asset.Stream.SafeFileHandle, asset.Chunk.AsSpan(0, Math.Min(count, asset.Chunk.Length)), asset.Position);
            asset.Position += delivered;
            buffer = asset.ChunkAddress;
            return delivered;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return -1;
        }
    }

    public static void asset_mgr_close(nint handle)
    {
        OpenAsset? asset;
        lock (Gate)
        {
            if (!OpenAssets.Remove(handle, out asset))
                return;
            if (asset.Chunk.Length == ChunkSize && SpareChunks.Count < SpareChunkLimit)
                SpareChunks.Push(asset.Chunk);
        }
        asset.Stream.Dispose();
    }

    /// <summary>How many assets the calling thread opened and has not closed yet (leak checks; one world runs per thread).</summary>
    public static int OpenCount
    {
        get
        {
            var thread = Environment.CurrentManagedThreadId;
            lock (Gate)
                return OpenAssets.Values.Count(asset => asset.OpenedBy == thread);
        }
    }

    // A package never hands out files outside itself: rooted paths and ".." segments are refused.
    private static string? Resolve(string path)
    {
        var directory = AssetDirectory ?? World.Current?.App.StreamingAssetsPath;
        if (string.IsNullOrEmpty(directory) || string.IsNullOrEmpty(path))
            return null;
        var nul = path.IndexOf('\0', StringComparison.Ordinal);
        if (nul >= 0)
            path = path[..nul];
        if (path.Length == 0 || Path.IsPathRooted(path) || path[0] is '/' or '\\')
            return null;
        if (path.Split('/', '\\').Any(segment => segment == ".."))
            return null;
        return Path.Combine(directory, path);
    }

    private static OpenAsset? Find(nint handle)
    {
        lock (Gate)
            return OpenAssets.GetValueOrDefault(handle);
    }

    private sealed class OpenAsset
    {
        // The chunk is pinned, so its address stays valid for the caller between reads.
        public OpenAsset(FileStream stream, long length, byte[] chunk)
        {
            Stream = stream;
            Length = length;
            Chunk = chunk;
            ChunkAddress = Marshal.UnsafeAddrOfPinnedArrayElement(Chunk, 0);
        }

        public FileStream Stream { get; }
        public int OpenedBy { get; } = Environment.CurrentManagedThreadId;
        public long Length { get; }
        public byte[] Chunk { get; }
        public nint ChunkAddress { get; }
        public long Position { get; set; }
    }
}
