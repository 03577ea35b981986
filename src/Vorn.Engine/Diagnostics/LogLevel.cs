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
}
