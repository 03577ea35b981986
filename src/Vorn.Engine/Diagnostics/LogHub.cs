namespace Vorn.Engine;

/// <summary>Where a sink is written: on the writing thread, or on the log's own writer thread.</summary>
public enum LogDelivery
{
    /// <summary>On the thread that writes the line, before <see cref="LogHub.Write"/> returns: for sinks that only keep lines in memory.</summary>
    Immediate,

    /// <summary>
    /// On the log's writer thread, in order: for sinks that do I/O, such as the console, so that no
    /// thread waits for them. Exception lines and process exit wait until such sinks have everything.
    /// </summary>
    WriterThread,
}

/// <summary>
/// The log of one world. Immediate sinks see every line as it is written, writer-thread sinks shortly
/// after, both in the order written; <see cref="MessageLogged"/> fires on the main thread (lines
/// written on other threads are handed to the main-thread queue first).
/// </summary>
public sealed class LogHub : IDisposable
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Lock _gate = new();
    private readonly MainThreadQueue? _mainThread;

    // Copied on change, so the writer thread reads it without the gate.
    private volatile ILogSink[] _writerSinks = [];
    private LogWriterThread? _writer;
    private bool _disposed;

    public LogHub(MainThreadQueue? mainThread = null) => _mainThread = mainThread;

    public event Action<LogMessage>? MessageLogged;

    /// <summary>Adds a sink where it asks to be written (<see cref="ILogSink.Delivery"/>).</summary>
    public void AddSink(ILogSink sink) => AddSink(sink, sink.Delivery);

    public void AddSink(ILogSink sink, LogDelivery delivery)
    {
        lock (_gate)
        {
            if (delivery == LogDelivery.Immediate || _disposed)
            {
                _sinks.Add(sink);
                return;
            }
            _writerSinks = [.. _writerSinks, sink];
            _writer ??= new LogWriterThread(() => _writerSinks);
        }
    }

    /// <summary>Removes a sink; a writer-thread sink first receives every line written before the call.</summary>
    public void RemoveSink(ILogSink sink)
    {
        if (Array.IndexOf(_writerSinks, sink) >= 0)
            Flush();
        lock (_gate)
        {
            _sinks.Remove(sink);
            _writerSinks = [.. _writerSinks.Where(s => !ReferenceEquals(s, sink))];
        }
    }

    public void Write(LogLevel level, string text, string? stackTrace = null)
    {
        var message = new LogMessage(text, stackTrace ?? "", level);
        Deliver(message);
        // A crash line is on the console before anything else happens.
        if (level == LogLevel.Exception)
            Flush();

        if (_mainThread is null || _mainThread.IsMainThread)
            RaiseMessageLogged(message);
        else
            _mainThread.Post(() => RaiseMessageLogged(message));
    }

    /// <summary>Waits until the writer-thread sinks have every line written so far.</summary>
    public void Flush() => _writer?.Flush();

    /// <summary>Flushes and stops the writer thread; lines written afterwards reach every sink at once.</summary>
    public void Dispose()
    {
        // Under the gate, so no line slips between the writer's last flush and the sinks moving over;
        // the writer thread never takes the gate.
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _writer?.Dispose();
            _writer = null;
            _sinks.AddRange(_writerSinks);
            _writerSinks = [];
        }
    }

    private void Deliver(in LogMessage message)
    {
        // Room is waited for outside the gate, so a full queue never holds up the other writers' lock.
        _writer?.WaitForRoom();
        lock (_gate)
        {
            foreach (var sink in _sinks)
                sink.Write(message);
            _writer?.Enqueue(message);
        }
    }

    private void RaiseMessageLogged(LogMessage message)
    {
        try
        {
            MessageLogged?.Invoke(message);
        }
        catch (Exception ex)
        {
            // A failing listener must not take the logger down with it, nor recurse into itself.
            Deliver(new LogMessage("Log listener failed: " + ex.Message, ex.StackTrace ?? "", LogLevel.Exception));
        }
    }
}
