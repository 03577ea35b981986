namespace Vorn.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Assertion,
    Exception,
}

/// <summary>One line of the engine log as the log-message event hands it out.</summary>
public readonly record struct LogMessage(string Text, string StackTrace, LogLevel Level);

public interface ILogSink
{
    void Write(in LogMessage message);

    /// <summary>Where the sink wants to be written when it is added without saying: sinks that do I/O say <see cref="LogDelivery.WriterThread"/>.</summary>
    LogDelivery Delivery => LogDelivery.Immediate;
}
