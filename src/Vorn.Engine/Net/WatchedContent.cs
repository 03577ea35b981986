using System.Net;

namespace Vorn.Engine;

/// <summary>
/// A request body that touches the transfer's <see cref="IdleWatch"/> as it goes out. Writes are cut
/// into pieces, so one large part that a slow link takes long to send still counts as progress,
/// while a peer that stops reading lets the idle time-out end the upload.
/// </summary>
internal sealed class WatchedContent : HttpContent
{
    private readonly HttpContent _inner;
    private readonly IdleWatch _idle;

    public WatchedContent(HttpContent inner, IdleWatch idle)
    {
        _inner = inner;
        _idle = idle;
        foreach (var (name, values) in inner.Headers.NonValidated)
        {
            // The length is this content's own (TryComputeLength).
            if (!string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
                Headers.TryAddWithoutValidation(name, values);
        }
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken) =>
        _inner.CopyToAsync(new WatchedWriteStream(stream, _idle), context, cancellationToken);

    protected override bool TryComputeLength(out long length)
    {
        var known = _inner.Headers.ContentLength;
        length = known ?? 0;
        return known.HasValue;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _inner.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>Passes writes on in pieces of at most <see cref="Piece"/> bytes, touching the watch after each.</summary>
    private sealed class WatchedWriteStream(Stream target, IdleWatch idle) : Stream
    {
        private const int Piece = 64 * 1024;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            for (var at = 0; at < buffer.Length; at += Piece)
            {
                target.Write(buffer.Slice(at, Math.Min(Piece, buffer.Length - at)));
                idle.Touch();
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            for (var at = 0; at < buffer.Length; at += Piece)
            {
                await target.WriteAsync(buffer.Slice(at, Math.Min(Piece, buffer.Length - at)), cancellationToken).ConfigureAwait(false);
                idle.Touch();
            }
        }

        public override void Flush() => target.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => target.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
