using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Vorn.ContentServing;

/// <summary>A response body that damages what passes through it as one fault asks.</summary>
internal sealed class FaultyBody(Stream inner, Fault fault, HttpContext context, Action onCut) : Stream
{
    private long _position;
    private bool _cut;
    private Stopwatch? _clock;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _position;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // A cut body swallows the rest: the server then sees too few bytes for its Content-Length
        // and closes the connection once everything written so far is sent. Resetting the
        // connection instead could throw away bytes still on their way, so the client would get
        // an unpredictable part of the body.
        switch (fault.Kind)
        {
            case FaultKind.Drop:
                await WriteUpToAsync(buffer, fault.Bytes, cancellationToken).ConfigureAwait(false);
                break;
            case FaultKind.Truncate:
                var total = context.Response.ContentLength ?? 0;
                await WriteUpToAsync(buffer, Math.Max(0, total - fault.Bytes), cancellationToken).ConfigureAwait(false);
                break;
            case FaultKind.Corrupt:
                await WriteCorruptedAsync(buffer, cancellationToken).ConfigureAwait(false);
                break;
            case FaultKind.Stall:
                await WriteStallingAsync(buffer, cancellationToken).ConfigureAwait(false);
                break;
            case FaultKind.Slow:
                await WriteSlowlyAsync(buffer, cancellationToken).ConfigureAwait(false);
                break;
            default:
                await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
                _position += buffer.Length;
                break;
        }
    }

    // Writes the part of the buffer below the limit; marks the body as cut when something was held back.
    private async ValueTask WriteUpToAsync(ReadOnlyMemory<byte> buffer, long limit, CancellationToken cancellationToken)
    {
        var room = (int)Math.Clamp(limit - _position, 0, buffer.Length);
        if (room > 0)
        {
            await inner.WriteAsync(buffer[..room], cancellationToken).ConfigureAwait(false);
        }
        _position += room;
        if (room < buffer.Length && !_cut)
        {
            _cut = true;
            onCut();
            // Sends the headers too when no body byte went out.
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    // The first bytes go out at once; at the stall point everything so far is flushed, then the
    // connection stays silent until the stall ends or the client (or the server's stop) aborts it.
    private async ValueTask WriteStallingAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken)
    {
        if (!_cut)
        {
            var room = (int)Math.Clamp(fault.Bytes - _position, 0, buffer.Length);
            if (room > 0)
            {
                await inner.WriteAsync(buffer[..room], cancellationToken).ConfigureAwait(false);
                _position += room;
                buffer = buffer[room..];
            }
            if (buffer.IsEmpty)
            {
                return;
            }
            _cut = true;
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            await Task.Delay(fault.DelayTime, context.RequestAborted).ConfigureAwait(false);
        }
        await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        _position += buffer.Length;
    }

    // Pieces of about a twentieth of a second's worth, each sent when the rate allows it.
    private async ValueTask WriteSlowlyAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken)
    {
        var rate = fault.Bytes;
        var piece = (int)Math.Clamp(rate / 20, 1, 64 * 1024);
        _clock ??= Stopwatch.StartNew();
        while (!buffer.IsEmpty)
        {
            var due = TimeSpan.FromSeconds((double)_position / rate) - _clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                await Task.Delay(due, cancellationToken).ConfigureAwait(false);
            }
            var part = buffer[..Math.Min(piece, buffer.Length)];
            await inner.WriteAsync(part, cancellationToken).ConfigureAwait(false);
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            _position += part.Length;
            buffer = buffer[part.Length..];
        }
    }

    private async ValueTask WriteCorruptedAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken)
    {
        var total = context.Response.ContentLength;
        var target = total is > 0 ? Math.Min(fault.Bytes, total.Value - 1) : fault.Bytes;
        if (target >= _position && target < _position + buffer.Length)
        {
            var copy = buffer.ToArray();
            copy[target - _position] ^= 0xFF;
            buffer = copy;
        }
        await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        _position += buffer.Length;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
