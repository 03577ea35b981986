using System.Diagnostics;
using System.Globalization;
using Vorn.Engine;
using Vorn.Host.Net;

#pragma warning disable CA1050 // The scripts know this class by its bare name.
#pragma warning disable CA1708 // The scripts read the lower-case properties; host code calls the methods.
/// <summary>
/// Downloads one HTTP resource on a worker thread of its own and hands the received bytes to the main
/// thread in chunks. It can start at a byte offset, send an authorisation header and cap the average
/// speed. Errors are never thrown: they show as <see cref="isError"/> with the text in <see cref="error"/>.
/// </summary>
/// <remarks>
/// The worker reads from the network straight into the segments of a <see cref="ReceiveBuffer"/> and
/// publishes each read; the main thread detaches what was published and copies it once into the array
/// it returns. Every wait for the server (the answer, each read) is bounded by the idle time-out, and
/// an error answer's body is read only up to <see cref="ErrorBodyLimit"/>. Neither holds the buffer's lock across a read or a copy, so the main thread never waits
/// for the network and the worker never waits for a take. Everything else the two threads share
/// (done, threading, the error text, the open exchange) is guarded by <see cref="_state"/>, which is
/// never held across I/O.
/// </remarks>
public sealed class VornDownloadHttp : IDisposable
{
    public const int InitialBufferSize = ReceiveBuffer.SegmentSize;

    /// <summary>How much of an error answer's body is read and kept as the error text.</summary>
    public const int ErrorBodyLimit = 4096;

    /// <summary>The most one network read takes.</summary>
    public const int ReadSize = 1 << 20;

    // At a capped speed one read takes at most a tenth of a second's worth, so no read overshoots the cap.
    private const double CappedReadSeconds = 0.1;
    private const int MaxCapSleepMilliseconds = 100;
    private const double PauseEverySeconds = 0.016;

    private readonly Lock _state = new();

    // The worker writes; GetData takes.
    private readonly ReceiveBuffer _buff = new();

    // Set by the worker after each publish and when it ends (kept set until a waiter takes it);
    // set by the taker after each take.
    private readonly AutoResetEvent _published = new(false);
    private readonly ManualResetEventSlim _taken = new();

    // Guarded by _state.
    private bool _done;
    private bool _threading;
    private string _errorInner = "";
    private HttpResponseMessage? _response;
    private Stream? _stream;

    // Main thread only; the worker reads them after Start hands them over.
    private string _url = "";
    private string _auth = "";
    private int _range;
    private float _limitSpeed = float.MaxValue;
    private double _idleTimeout = WebRequest.DefaultIdleTimeout;
    private int _idleMilliseconds;
    private Thread? _thread;
    private CancellationTokenSource? _abort;

    /// <summary>
    /// Seconds without an answer, or without data once the body flows, before the download fails
    /// (above 0); the world's web request idle time-out unless set. Read by <see cref="Start"/>.
    /// </summary>
    public double IdleTimeout
    {
        get => _idleTimeout;
        set => _idleTimeout = value > 0 && double.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "An idle time-out is a number of seconds above 0.");
    }

    /// <summary>
    /// The most untaken bytes the worker lets wait before it pauses reading until some are taken;
    /// 0 (the scripts' way) lets them pile up without bound.
    /// </summary>
    internal int MaxWaiting { get; set; }

    /// <summary>All waiting bytes, taken; null when none are waiting or the worker is mid-read.</summary>
    public byte[]? data => GetData();

    public bool isDone => IsDone();

    public string error => GetError();

    public bool isError => IsError();

    /// <summary>
    /// Starts a download, stopping a running one first. <paramref name="limit_speed"/> is in bytes per
    /// second (below 1: no limit); <paramref name="auth"/> a complete authorisation header value or
    /// empty; <paramref name="range"/> the first byte wanted. An earlier download's error is cleared.
    /// </summary>
    public void Start(string url, float limit_speed, string auth, int range)
    {
        Stop();
        _buff.Clear();
        lock (_state)
        {
            _done = false;
            _errorInner = "";
        }
        _url = url ?? "";
        _auth = auth ?? "";
        _range = Math.Max(0, range);
        _limitSpeed = limit_speed >= 1 ? limit_speed : float.MaxValue;
        _idleMilliseconds = (int)Math.Clamp(Math.Ceiling(IdleTimeout * 1000), 1, int.MaxValue);
        _abort = new CancellationTokenSource();
        var token = _abort.Token;
        _thread = new Thread(() => ThreadFun(token))
        {
            IsBackground = true,
            Name = "VornDownloadHttp",
            Priority = ThreadPriority.BelowNormal,
        };
        _thread.Start();
    }

    /// <summary>Ends the worker and closes the exchange; returns once the worker has ended.</summary>
    public void Stop()
    {
        lock (_state)
        {
            _threading = false;
            // Under the lock: a worker that just got its response either sees this or has already
            // published the response, which Close then disposes.
            _abort?.Cancel();
        }
        Close();
        if (_thread is not null)
        {
            _thread.Join();
            _thread = null;
        }
        _abort?.Dispose();
        _abort = null;
    }

    public void Dispose()
    {
        Stop();
        _published.Dispose();
        _taken.Dispose();
    }

    public bool HasFill() => _buff.Waiting > 0;

    public byte[]? GetData()
    {
        if (_buff.Publishing || _buff.Waiting <= 0)
            return null;
        var data = _buff.Take();
        _taken.Set();
        return data;
    }

    /// <summary>
    /// For one taker thread that writes the data on (a file download): hands every waiting byte to
    /// <paramref name="sink"/> without a copy and returns how many there were.
    /// </summary>
    internal int Drain(ReceiveSink sink)
    {
        var count = _buff.Drain(sink);
        if (count > 0)
            _taken.Set();
        return count;
    }

    /// <summary>Waits until bytes were published or the download ended since the last call, at most <paramref name="timeout"/>.</summary>
    internal void WaitForProgress(TimeSpan timeout) => _published.WaitOne(timeout);

    public bool IsDone()
    {
        lock (_state)
            return _done;
    }

    public string GetError()
    {
        lock (_state)
            return _errorInner;
    }

    public bool IsError() => GetError().Length > 0;

    private bool Threading
    {
        get
        {
            lock (_state)
                return _threading;
        }
    }

    private void ThreadFun(CancellationToken stop)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            var response = Connect(timeout, stop);
            if (response is null)
                return;
            var expected = ExpectedLength(response, timeout, stop);
            if (expected is null)
                return;
            var stream = response.Content.ReadAsStream(timeout.Token);
            lock (_state)
            {
                if (stop.IsCancellationRequested)
                {
                    stream.Dispose();
                    return;
                }
                _stream = stream;
                _threading = true;
            }
            Transfer(stream, expected.Value, timeout, stop);
        }
        catch (Exception ex)
        {
            // Nothing may escape a worker thread; a stop shows up here as a cancelled or closed read.
            if (!stop.IsCancellationRequested)
                Fail(ex is OperationCanceledException ? "No answer from the server for " + _idleMilliseconds + " ms: " + _url : ex.Message);
        }
        finally
        {
            _published.Set();
        }
    }

    /// <summary>Sends the request and waits for the answer's headers; null when stopped meanwhile.</summary>
    private HttpResponseMessage? Connect(CancellationTokenSource timeout, CancellationToken stop)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _url);
        if (_auth.Length > 0)
            request.Headers.TryAddWithoutValidation("AUTHORIZATION", _auth);
        request.Headers.TryAddWithoutValidation("Range", "bytes=" + _range.ToString(CultureInfo.InvariantCulture) + "-");
        timeout.CancelAfter(_idleMilliseconds);
        var response = HttpClients.Shared.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        lock (_state)
        {
            if (stop.IsCancellationRequested)
            {
                response.Dispose();
                return null;
            }
            _response = response;
        }
        return response;
    }

    /// <summary>The body length to expect; null (with the error stored) when the answer cannot be used.</summary>
    private int? ExpectedLength(HttpResponseMessage response, CancellationTokenSource timeout, CancellationToken stop)
    {
        var code = (int)response.StatusCode;
        if (code >= 400)
        {
            var body = ReadErrorBody(response, timeout, stop);
            // An empty error body must still read as a failure.
            Fail(body.Length > 0 ? body : "HTTP/" + response.Version + " " + code + " " + response.ReasonPhrase);
            return null;
        }
        if (_range > 0 && code != 206)
        {
            // The body would start at byte 0, not where the caller resumes.
            Fail("The server ignored the request for bytes from " + _range + " (HTTP " + code + "): " + _url);
            return null;
        }
        var length = response.Content.Headers.ContentLength;
        if (length is null or < 0 or > int.MaxValue)
        {
            Fail("The answer has no usable Content-Length (" + (length?.ToString(CultureInfo.InvariantCulture) ?? "none") + "): " + _url);
            return null;
        }
        return (int)length.Value;
    }

    /// <summary>
    /// The start of an error answer's body as text: at most <see cref="ErrorBodyLimit"/> bytes are read,
    /// a longer body is cut and its length told. The rest is never read; a body that stalls or breaks
    /// off gives what arrived.
    /// </summary>
    private string ReadErrorBody(HttpResponseMessage response, CancellationTokenSource timeout, CancellationToken stop)
    {
        var head = new byte[ErrorBodyLimit + 1];
        var count = 0;
        try
        {
            using var stream = response.Content.ReadAsStream(timeout.Token);
            int read;
            while (count < head.Length && (read = Read(stream, head.AsMemory(count), timeout)) > 0)
                count += read;
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or HttpRequestException && !stop.IsCancellationRequested)
        {
            // Only a courtesy: the status already failed the download.
        }
        return BodyPreview.Of(head.AsSpan(0, count), ErrorBodyLimit, response.Content.Headers.ContentLength);
    }

    private void Transfer(Stream stream, int expected, CancellationTokenSource timeout, CancellationToken stop)
    {
        var limited = _limitSpeed < float.MaxValue;
        var cappedRead = limited ? (int)Math.Clamp(_limitSpeed * CappedReadSeconds, 1, InitialBufferSize) : int.MaxValue;
        var start = Stopwatch.GetTimestamp();
        var lastPause = start;
        long received = 0;
        while (received < expected && Threading)
        {
            var want = (int)Math.Min(expected - received, cappedRead);
            if (limited)
            {
                // Read only when the average, this read included, stays at or below the cap.
                var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
                var allowedAt = (received + want) / (double)_limitSpeed;
                if (allowedAt > elapsed)
                {
                    Thread.Sleep((int)Math.Min(MaxCapSleepMilliseconds, Math.Ceiling((allowedAt - elapsed) * 1000)));
                    continue;
                }
            }

            WaitForRoom(stop);
            var read = Read(stream, _buff.Room(Math.Min(want, ReadSize)), timeout);
            if (read > 0 && !_buff.Publish(read))
            {
                Fail("More than " + Array.MaxLength + " bytes are waiting untaken: " + _url);
                return;
            }
            _published.Set();
            if (read == 0)
            {
                Fail("The connection closed after " + received + " of " + expected + " bytes: " + _url);
                return;
            }
            received += read;

            if (Stopwatch.GetElapsedTime(lastPause).TotalSeconds > PauseEverySeconds)
            {
                Thread.Sleep(1);
                lastPause = Stopwatch.GetTimestamp();
            }
        }

        lock (_state)
        {
            if (_threading)
                _done = true;
            _threading = false;
        }
        Close();
    }

    /// <summary>With <see cref="MaxWaiting"/> set, waits while that many bytes are untaken (a stop ends the wait).</summary>
    private void WaitForRoom(CancellationToken stop)
    {
        var most = MaxWaiting;
        while (most > 0 && _buff.Waiting >= most)
        {
            _taken.Reset();
            if (_buff.Waiting >= most)
                _taken.Wait(TimeSpan.FromMilliseconds(50), stop);
        }
    }

    private int Read(Stream stream, Memory<byte> into, CancellationTokenSource timeout)
    {
        timeout.CancelAfter(_idleMilliseconds);
        var pending = stream.ReadAsync(into, timeout.Token);
        return pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
    }

    private void Fail(string text)
    {
        lock (_state)
        {
            _errorInner = text;
            _done = false;
            _threading = false;
        }
        Close();
    }

    private void Close()
    {
        Stream? stream;
        HttpResponseMessage? response;
        lock (_state)
        {
            stream = _stream;
            response = _response;
            _stream = null;
            _response = null;
        }
        stream?.Dispose();
        response?.Dispose();
    }
}
#pragma warning restore CA1708
#pragma warning restore CA1050
