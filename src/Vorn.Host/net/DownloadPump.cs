namespace Vorn.Host.Net;

/// <summary>
/// Moves what a <see cref="VornDownloadHttp"/> receives into a file, on a worker of its own: the
/// bytes go from the downloader's buffer to the file (and, for a verified download, to the hash)
/// without a copy and without passing through the main thread, which only reads
/// <see cref="Written"/> and, once <see cref="IsFinished"/>, the outcome. The downloader pauses while
/// a few MiB wait untaken, so memory stays bounded whatever the disk's speed.
/// </summary>
internal sealed class DownloadPump : IDisposable
{
    private const int MaxWaiting = 8 << 20;
    private static readonly TimeSpan PollEvery = TimeSpan.FromMilliseconds(50);

    private readonly VornDownloadHttp _http = new() { MaxWaiting = MaxWaiting };
    private readonly Task _work;
    private readonly ReceiveSink _sink;
    private DownloadFileWriter? _writer;
    private long _written;
    private volatile bool _stopping;
    private bool _disposed;

    /// <summary>Starts the download (main thread: the downloader takes the world's idle time-out) and the worker.</summary>
    /// <param name="append">Write after what the file holds (a resumed download); else replace it.</param>
    /// <param name="verified">Hash the whole file and flush it to disk (<see cref="Md5"/>).</param>
    public DownloadPump(string url, float limitSpeed, int range, string path, bool append, bool verified)
    {
        _sink = Write;
        _http.Start(url, limitSpeed, "", range);
        _work = Task.Factory.StartNew(() => Run(path, append, verified), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Bytes written to the file by this transfer so far.</summary>
    public long Written => Interlocked.Read(ref _written);

    public bool IsFinished => _work.IsCompleted;

    /// <summary>Once finished: the downloader's error text, or null.</summary>
    public string? DownloadError { get; private set; }

    /// <summary>Once finished: why the file could not be written, or null.</summary>
    public string? WriteError { get; private set; }

    /// <summary>Once finished without an error: the file's MD5 for a verified download, else "".</summary>
    public string Md5 { get; private set; } = "";

    /// <summary>Stops the download and the worker and closes the file as it stands.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stopping = true;
        _http.Stop();
        // The worker ends within one poll once it sees the stop; it closes the file itself.
        _work.Wait(TimeSpan.FromSeconds(10));
        _http.Dispose();
    }

    private void Run(string path, bool append, bool verified)
    {
        try
        {
            _writer = new DownloadFileWriter(path, append, verified);
            while (!_stopping)
            {
                _http.Drain(_sink);
                if (_http.IsError())
                {
                    // What arrived before the failure is a valid prefix: written, so a resumed attempt need not fetch it again.
                    _http.Drain(_sink);
                    DownloadError = _http.GetError();
                    return;
                }
                if (_http.IsDone() && !_http.HasFill())
                {
                    Md5 = _writer.Finish();
                    return;
                }
                _http.WaitForProgress(PollEvery);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteError = ex.Message;
        }
        finally
        {
            _writer?.Dispose();
        }
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        _writer!.Write(bytes);
        Interlocked.Add(ref _written, bytes.Length);
    }
}
