namespace Vorn.Engine;

/// <summary>
/// Receives a bundle over a web request. The body is kept in memory and its bundle index is checked
/// on the transfer's worker once the last byte is in: a body that is no bundle (bad magic, version or
/// lengths) ends the request with <see cref="WebRequestResult.DataProcessingError"/>. The bundle itself
/// is made on the main thread, the first time <see cref="AssetBundle"/> is read after success, through
/// <see cref="AssetBundle.LoadFromMemory"/>; it then belongs to whoever read it, not to the request.
/// A body larger than <see cref="MaxLength"/> is cut off and ends the request as a data-processing error.
/// </summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandler
{
    /// <summary>The cap of a handler made without one.</summary>
    public const long DefaultMaxLength = 1L << 30;

    // An announced length beyond this is not trusted for pre-sizing; the buffer grows as data arrives.
    private const long MaxPresize = 256L * 1024 * 1024;

    private readonly string _name;
    private byte[] _received = [];
    private int _count;
    private byte[]? _body;
    private bool _checked;
    private bool _taken;
    private AssetBundle? _bundle;

    /// <param name="name">How the bundle is named in log lines, usually the URL.</param>
    /// <param name="maxLength">The most bytes the bundle may have; at most <see cref="Array.MaxLength"/>.</param>
    public DownloadHandlerAssetBundle(string name = "download", long maxLength = DefaultMaxLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLength);
        _name = name;
        MaxLength = Math.Min(maxLength, Array.MaxLength);
    }

    public long MaxLength { get; }

    /// <summary>
    /// The bundle of a successful answer, made on first read (main thread); null when the body was no
    /// bundle or the transfer did not succeed.
    /// </summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!_checked || _taken)
                return _bundle;
            _taken = true;
            _bundle = AssetBundle.LoadFromMemory(_body!, _name);
            // The bundle keeps the bytes it needs; the handler lets go of them.
            _body = null;
            return _bundle;
        }
    }

    protected internal override void OnBegin(long? contentLength)
    {
        if (contentLength > MaxLength)
            throw TooLarge(contentLength.Value + " bytes");
        _body = null;
        _checked = false;
        _count = 0;
        // An announced length sizes the buffer exactly, so a whole body is handed on without a copy.
        _received = new byte[contentLength is > 0 and <= MaxPresize ? (int)contentLength.Value : 64 * 1024];
    }

    protected internal override void OnData(ReadOnlySpan<byte> chunk)
    {
        if (_count + (long)chunk.Length > _received.Length)
        {
            if (_count + (long)chunk.Length > MaxLength)
                throw TooLarge("larger");
            var wanted = Math.Max(_count + (long)chunk.Length, Math.Min(2L * _received.Length, MaxLength));
            Array.Resize(ref _received, (int)wanted);
        }
        chunk.CopyTo(_received.AsSpan(_count));
        _count += chunk.Length;
    }

    protected internal override void OnComplete()
    {
        var body = _received;
        if (body.Length != _count)
            Array.Resize(ref body, _count);
        _received = [];
        if (!BundleReader.TryReadIndex(body, out _, out var error))
            throw new InvalidDataException("The downloaded body is not a bundle: " + error + ".");
        _body = body;
        _checked = true;
    }

    private InvalidDataException TooLarge(string size) =>
        new("The downloaded bundle is " + size + ", more than the " + MaxLength + " bytes a bundle may have.");
}
