using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.Win32.SafeHandles;

namespace Vorn.Host.Net;

/// <summary>
/// Writes a download into a file as it arrives. A verified writer also hashes what it writes, on a
/// worker, so that the MD5 runs beside the transfer instead of after it, and pushes the written part
/// to disk behind the writes, so that the final flush has little left to do. Its memory stays at a
/// few blocks, whatever the file's size. One thread writes; <see cref="Finish"/> or
/// <see cref="Dispose"/> ends the writer.
/// </summary>
internal sealed class DownloadFileWriter : IDisposable
{
    public const int BlockSize = 1 << 20;

    // Blocks queued for the hasher; a writer that is further ahead waits for it.
    private const int BlocksQueued = 4;

    // Written bytes handed to the disk in the background once this many have piled up.
    private const long FlushBehind = 32L << 20;

    private readonly SafeFileHandle _file;
    private readonly Channel<Block>? _toHash;
    private readonly Task? _hashing;
    private readonly IncrementalHash? _md5;
    private byte[]? _block;
    private int _blockCount;
    private long _length;
    private long _flushMark;
    private Task _flushing = Task.CompletedTask;
    private volatile bool _ended;

    /// <param name="append">Keep what the file holds and write after it (a resumed download); else start empty.</param>
    /// <param name="verified">Hash the whole file (what it held before included) and flush it to disk.</param>
    public DownloadFileWriter(string path, bool append, bool verified)
    {
        _file = File.OpenHandle(path, append ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        _length = append ? RandomAccess.GetLength(_file) : 0;
        _flushMark = _length;
        if (!verified)
            return;
        _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        _toHash = Channel.CreateBounded<Block>(new BoundedChannelOptions(BlocksQueued) { SingleReader = true, SingleWriter = true });
        var prefix = _length;
        _hashing = Task.Run(() => HashAsync(prefix));
    }

    /// <summary>Bytes in the file so far (readable from any thread).</summary>
    public long Length => Volatile.Read(ref _length);

    /// <summary>Appends <paramref name="bytes"/>; waits while the hasher is more than a few blocks behind.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        RandomAccess.Write(_file, bytes, _length);
        Volatile.Write(ref _length, _length + bytes.Length);
        if (_toHash is null)
            return;
        Queue(bytes);
        if (_length - _flushMark >= FlushBehind && _flushing.IsCompleted)
        {
            // A failed background flush shows here, on the writer's thread.
            _flushing.GetAwaiter().GetResult();
            _flushMark = _length;
            _flushing = Task.Run(() => RandomAccess.FlushToDisk(_file));
        }
    }

    /// <summary>
    /// Ends the writer: for a verified writer, flushes the file to disk and returns its MD5 (32
    /// upper-case hexadecimal digits); otherwise returns "". The file is closed either way.
    /// </summary>
    public string Finish()
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        try
        {
            if (_toHash is null)
                return "";
            if (_blockCount > 0)
                Send(new Block(_block!, _blockCount));
            _block = null;
            _toHash.Writer.Complete();
            _hashing!.GetAwaiter().GetResult();
            _flushing.GetAwaiter().GetResult();
            RandomAccess.FlushToDisk(_file);
            return Convert.ToHexString(_md5!.GetHashAndReset());
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>
    /// Closes the file as it stands (nothing is deleted) and stops the hasher, without waiting for it:
    /// it only hands its queued blocks back to the pool now, and lets go of the hash when it ends.
    /// </summary>
    public void Dispose()
    {
        if (_ended)
            return;
        _ended = true;
        if (_toHash is not null)
        {
            _toHash.Writer.TryComplete();
            var md5 = _md5!;
            _hashing!.ContinueWith(_ => md5.Dispose(), TaskScheduler.Default);
            if (_block is not null)
                ArrayPool<byte>.Shared.Return(_block);
            _block = null;
        }
        // A background flush or prefix read still under way keeps the handle alive until it returns.
        _file.Dispose();
    }

    private void Queue(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            _block ??= ArrayPool<byte>.Shared.Rent(BlockSize);
            var taken = Math.Min(bytes.Length, BlockSize - _blockCount);
            bytes[..taken].CopyTo(_block.AsSpan(_blockCount));
            _blockCount += taken;
            bytes = bytes[taken..];
            if (_blockCount == BlockSize)
            {
                Send(new Block(_block, _blockCount));
                _block = null;
                _blockCount = 0;
            }
        }
    }

    private void Send(Block block)
    {
        var writer = _toHash!.Writer;
        while (!writer.TryWrite(block))
        {
            if (!writer.WaitToWriteAsync().AsTask().GetAwaiter().GetResult())
            {
                ArrayPool<byte>.Shared.Return(block.Bytes);
                throw new IOException("The hasher of the download stopped.");
            }
        }
    }

    private async Task HashAsync(long prefix)
    {
        Exception? failure = null;
        try
        {
            HashPrefix(prefix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            failure = ex;
        }
        // Every queued block goes back to the pool, also after a failure, so the writer never waits for good.
        var reader = _toHash!.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var block))
            {
                if (failure is null && !_ended)
                    _md5!.AppendData(block.Bytes, 0, block.Count);
                ArrayPool<byte>.Shared.Return(block.Bytes);
            }
        }
        if (failure is not null)
            throw failure;
    }

    /// <summary>The bytes the file held before this writer began (a resumed download).</summary>
    private void HashPrefix(long prefix)
    {
        if (prefix == 0)
            return;
        var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            for (long at = 0; at < prefix && !_ended;)
            {
                var read = RandomAccess.Read(_file, buffer.AsSpan(0, (int)Math.Min(BlockSize, prefix - at)), at);
                if (read == 0)
                    throw new IOException("The partial download shrank while it was being hashed.");
                _md5!.AppendData(buffer, 0, read);
                at += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private readonly record struct Block(byte[] Bytes, int Count);
}
