using System.Buffers;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// Consumes a response body as it arrives. <see cref="OnBegin"/>, <see cref="OnData"/> and
/// <see cref="OnComplete"/> run on the transfer's worker thread, one after another; the results are
/// read on the main thread once the request is done. A handler that throws ends the request with
/// <see cref="WebRequestResult.DataProcessingError"/> and the exception's message as the error text.
/// Subclass it for bodies that are turned into something else on the way (a bundle, a file on disk).
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>The body as received, when the handler keeps it; empty otherwise.</summary>
    public virtual byte[] Data => [];

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark is skipped).</summary>
    public string Text => DecodeUtf8(Data);

    /// <summary>Before the first byte; the length is the announced one, when the server gave it.</summary>
    protected internal virtual void OnBegin(long? contentLength) { }

    protected internal abstract void OnData(ReadOnlySpan<byte> chunk);

    /// <summary>After the last byte of a successful answer (not after an error status).</summary>
    protected internal virtual void OnComplete() { }

    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(preamble))
            bytes = bytes[preamble.Length..];
        return Encoding.UTF8.GetString(bytes);
    }
}

/// <summary>
/// Keeps the whole body in memory, up to a cap: a body larger than <see cref="MaxLength"/> (announced
/// or as it arrives) is cut off and ends the request as a data-processing error. The default handler
/// of every request.
/// </summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    /// <summary>The cap of a handler made without one.</summary>
    public const long DefaultMaxLength = 256L * 1024 * 1024;

    private ArrayBufferWriter<byte> _buffer = new();
    private byte[]? _data;

    public DownloadHandlerBuffer()
        : this(DefaultMaxLength)
    {
    }

    /// <param name="maxLength">The most bytes the body may have; at most <see cref="Array.MaxLength"/>.</param>
    public DownloadHandlerBuffer(long maxLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLength);
        MaxLength = Math.Min(maxLength, Array.MaxLength);
    }

    public long MaxLength { get; }

    public override byte[] Data => _data ??= _buffer.WrittenSpan.ToArray();

    protected internal override void OnBegin(long? contentLength)
    {
        if (contentLength > MaxLength)
            throw TooLarge(contentLength.Value + " bytes");
        _data = null;
        _buffer = contentLength is > 0 ? new ArrayBufferWriter<byte>((int)contentLength.Value) : new ArrayBufferWriter<byte>();
    }

    protected internal override void OnData(ReadOnlySpan<byte> chunk)
    {
        if (_buffer.WrittenCount + (long)chunk.Length > MaxLength)
            throw TooLarge("larger");
        _buffer.Write(chunk);
    }

    private InvalidDataException TooLarge(string size) =>
        new("The answer is " + size + ", more than the " + MaxLength + " bytes this request accepts.");
}
