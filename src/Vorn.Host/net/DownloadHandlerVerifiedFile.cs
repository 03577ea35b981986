using Vorn.Engine;

namespace Vorn.Host.Net;

/// <summary>
/// Receives a body into a file through a verified <see cref="DownloadFileWriter"/>: the bytes go to
/// disk as they arrive and are hashed on a worker, so memory stays at a few blocks and the MD5 is
/// ready when the last byte is in. With a promised size, a larger body (announced or arriving) is cut
/// off and ends the request as a data-processing error.
/// </summary>
internal sealed class DownloadHandlerVerifiedFile : DownloadHandler, IDisposable
{
    private readonly string _path;
    private readonly long _promisedSize;
    private DownloadFileWriter? _writer;

    /// <param name="path">The file the body goes to; it is replaced.</param>
    /// <param name="promisedSize">The most bytes the body may have; 0 when nothing was promised.</param>
    public DownloadHandlerVerifiedFile(string path, long promisedSize)
    {
        _path = path;
        _promisedSize = promisedSize;
    }

    /// <summary>The MD5 of the whole body (32 upper-case hexadecimal digits), once the request succeeded.</summary>
    public string Md5 { get; private set; } = "";

    /// <summary>Main thread, after the request ended: closes the file if it is still open and deletes it.</summary>
    public void Discard()
    {
        Dispose();
        File.Delete(_path);
    }

    /// <summary>Main thread, after the request ended: closes the file if it is still open.</summary>
    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }

    protected override void OnBegin(long? contentLength)
    {
        if (_promisedSize > 0 && contentLength > _promisedSize)
            throw new InvalidDataException("The answer announces " + contentLength + " bytes, more than the " + _promisedSize + " the manifest promises.");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        _writer = new DownloadFileWriter(_path, append: false, verified: true);
    }

    protected override void OnData(ReadOnlySpan<byte> chunk)
    {
        if (_promisedSize > 0 && _writer!.Length + chunk.Length > _promisedSize)
            throw new InvalidDataException("The answer is larger than the " + _promisedSize + " bytes the manifest promises; it was cut off.");
        _writer!.Write(chunk);
    }

    protected override void OnComplete()
    {
        Md5 = _writer!.Finish();
        _writer = null;
    }
}
