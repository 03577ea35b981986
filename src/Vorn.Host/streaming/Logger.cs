using Vorn.Engine;

namespace Streaming;

/// <summary>The streaming subsystem's log: every line is <see cref="TAG"/> + " " + message.</summary>
public static class Logger
{
    public const string TAG = "[Streaming]";

    public static void Debug(string msg) => EngineLog.Info(Tagged(msg));

    public static void Info(string msg) => EngineLog.Info(Tagged(msg));

    public static void Error(string msg) => EngineLog.Error(Tagged(msg));

    /// <summary>Logs the error, then raises it (untagged): the code after the call does not run.</summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void Exception(string msg)
    {
        Error(msg);
        throw new StreamingException(msg);
    }

    /// <summary>
    /// Raises an <see cref="AssertionException"/> with the tagged message when the condition is false;
    /// the routine or frame callback in progress ends and the engine logs it.
    /// </summary>
    public static void Assert([System.Diagnostics.CodeAnalysis.DoesNotReturnIf(false)] bool condition, string msg)
    {
        if (!condition)
            throw new AssertionException(Tagged(msg));
    }

    private static string Tagged(string msg) => TAG + " " + msg;
}

/// <summary>A failed streaming assertion; its message carries the streaming tag.</summary>
public sealed class AssertionException : Exception
{
    public AssertionException() { }

    public AssertionException(string message) : base(message) { }

    public AssertionException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>A streaming failure raised after its error line was logged.</summary>
public sealed class StreamingException : Exception
{
    public StreamingException() { }

    public StreamingException(string message) : base(message) { }

    public StreamingException(string message, Exception innerException) : base(message, innerException) { }
}
