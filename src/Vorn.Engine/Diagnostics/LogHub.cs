namespace Vorn.Engine;

/// <summary>
/// The log of one world. Sinks see every line as it is written; <see cref="MessageLogged"/> fires on
/// the main thread (lines written on other threads are handed to the main-thread queue first).
/// </summary>
public sealed class LogHub
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Lock _gate = new();
    private readonly MainThreadQueue? _mainThread;

    public LogHub(MainThreadQueue? mainThread = null) => _mainThread = mainThread;

    public event Action<LogMessage>? MessageLogged;

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
            _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
            _sinks.Remove(sink);
    }

    public void Write(LogLevel level, string text, string? stackTrace = null)
    {
        var message = new LogMessage(text, stackTrace ?? "", level);
        lock (_gate)
        {
            foreach (var sink in _sinks)
                sink.Write(message);
        }

        if (_mainThread is null || _mainThread.IsMainThread)
            RaiseMessageLogged(message);
        else
            _mainThread.Post(() => RaiseMessageLogged(message));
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
            lock (_gate)
            {
                var failure = new LogMessage("Log listener failed: " + ex.Message, ex.StackTrace ?? "", LogLevel.Exception);
                foreach (var sink in _sinks)
                    sink.Write(failure);
            }
        }
    }
}
