namespace Vorn.Engine;

/// <summary>Prints one line per message: "[level] text". Written on the log's writer thread unless added otherwise, so no frame waits for the terminal.</summary>
public sealed class ConsoleLogSink(TextWriter writer) : ILogSink
{
    private readonly Lock _gate = new();

    public ConsoleLogSink() : this(Console.Out)
    {
    }

    public LogDelivery Delivery => LogDelivery.WriterThread;

    public void Write(in LogMessage message)
    {
        var line = "[" + LevelName(message.Level) + "] " + message.Text;
        lock (_gate)
            writer.WriteLine(line);
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        LogLevel.Assertion => "assert",
        LogLevel.Exception => "exception",
        _ => level.ToString(),
    };
}
