/*
 * Collects log messages in a list behind one lock, so threads may write while a test reads. Lines
 * and Contains filter the copy that Messages returns, and so hold no lock while they search.
 */
namespace Vorn.Engine;

/// <summary>Keeps every message in memory; tests read them back.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogMessage> _messages = [];
    private readonly Lock _gate = new();

    public IReadOnlyList<LogMessage> Messages
    {
        get
        {
            // Copied under the lock, so later writes or Clear leave the returned list unchanged.
            lock (_gate)
                return _messages.ToArray();
        }
    }

    public IReadOnlyList<string> Lines(LogLevel level) =>
        Messages.Where(m => m.Level == level).Select(m => m.Text).ToArray();

    public bool Contains(string text, LogLevel? level = null) =>
        Messages.Any(m => m.Text.Contains(text, StringComparison.Ordinal) && (level is null || m.Level == level));

    public void Clear()
    {
        lock (_gate)
            _messages.Clear();
    }

    public void Write(in LogMessage message)
    {
        lock (_gate)
            _messages.Add(message);
    }
}
