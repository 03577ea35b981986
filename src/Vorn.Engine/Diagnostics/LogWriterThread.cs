namespace Vorn.Engine;

/// <summary>
/// Writes a log's slow sinks (the console, files) on a thread of its own, in the order the lines
/// were handed over, so that a line written on the main thread or a worker never waits for them.
/// The queue is bounded: a writer that finds it full waits for room. Nothing queued is lost:
/// <see cref="Flush"/> waits until every line handed over so far is written, and process exit
/// (or a crash) flushes every live writer.
/// </summary>
internal sealed class LogWriterThread : IDisposable
{
    /// <summary>Lines waiting at most; writers beyond it wait for the sinks.</summary>
    public const int Capacity = 4096;

    /// <summary>How long a flush waits for the sinks before it gives up (a console nobody reads).</summary>
    public static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(10);

    private static readonly List<LogWriterThread> Live = [];

    private readonly object _lock = new();
    private readonly Queue<LogMessage> _queue = new();
    private readonly Func<ILogSink[]> _sinks;
    private readonly Thread _thread;
    private long _queued;
    private long _written;
    private bool _stopping;
    private bool _failureReported;

    static LogWriterThread()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => FlushAll();
    }

    public LogWriterThread(Func<ILogSink[]> sinks)
    {
        _sinks = sinks;
        _thread = new Thread(Run) { IsBackground = true, Name = "Vorn log writer" };
        _thread.Start();
        lock (Live)
            Live.Add(this);
    }

    private bool OnWriterThread => Thread.CurrentThread == _thread;

    /// <summary>Waits while the queue is full. Call it before taking any lock the sinks might need.</summary>
    public void WaitForRoom()
    {
        if (OnWriterThread)
            return;
        lock (_lock)
        {
            while (_queue.Count >= Capacity && !_stopping)
                Monitor.Wait(_lock);
        }
    }

    public void Enqueue(in LogMessage message)
    {
        lock (_lock)
        {
            _queue.Enqueue(message);
            _queued++;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Waits until every line handed over before this call has reached the sinks (bounded by <see cref="FlushLimit"/>).</summary>
    public void Flush()
    {
        if (OnWriterThread)
            return;
        var deadline = DateTime.UtcNow + FlushLimit;
        lock (_lock)
        {
            var target = _queued;
            while (_written < target && _thread.IsAlive)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return;
                Monitor.Wait(_lock, left);
            }
        }
    }

    /// <summary>Writes what is queued, then stops the thread.</summary>
    public void Dispose()
    {
        lock (Live)
            Live.Remove(this);
        Flush();
        lock (_lock)
        {
            _stopping = true;
            Monitor.PulseAll(_lock);
        }
        if (!OnWriterThread)
            _thread.Join(FlushLimit);
    }

    private static void FlushAll()
    {
        LogWriterThread[] live;
        lock (Live)
            live = [.. Live];
        foreach (var writer in live)
            writer.Flush();
    }

    private void Run()
    {
        var batch = new List<LogMessage>();
        while (true)
        {
            lock (_lock)
            {
                while (_queue.Count == 0)
                {
                    if (_stopping)
                        return;
                    Monitor.Wait(_lock);
                }
                while (_queue.Count > 0)
                    batch.Add(_queue.Dequeue());
                // Writers waiting for room may go on.
                Monitor.PulseAll(_lock);
            }
            var sinks = _sinks();
            foreach (var message in batch)
            {
                foreach (var sink in sinks)
                    WriteTo(sink, message);
            }
            lock (_lock)
            {
                _written += batch.Count;
                Monitor.PulseAll(_lock);
            }
            batch.Clear();
        }
    }

    /// <summary>A failing sink must not end the thread, and cannot report to the log it is part of.</summary>
    private void WriteTo(ILogSink sink, in LogMessage message)
    {
        try
        {
            sink.Write(message);
        }
        catch (Exception ex)
        {
            if (_failureReported)
                return;
            _failureReported = true;
            try
            {
                Console.Error.WriteLine("Vorn: the log sink " + sink.GetType().Name + " failed (" + ex.GetType().Name + ": " + ex.Message + "); its later failures are not reported.");
            }
            catch (IOException)
            {
            }
        }
    }
}
