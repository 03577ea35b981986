using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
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
    [DoesNotReturn]
    public static void Exception(string msg)
    {
        Error(msg);
        throw new StreamingException(msg);
    }

    /// <summary>
    /// Raises an <see cref="AssertionException"/> with the tagged message when the condition is false;
    /// the routine or frame callback in progress ends and the engine logs it.
    /// </summary>
    public static void Assert([DoesNotReturnIf(false)] bool condition, string msg)
    {
        if (!condition)
            throw new AssertionException(Tagged(msg));
    }

    /// <summary>
    /// The same for a message with parts (<c>$"{DebugName} Not Valid!"</c>): the parts are read and the
    /// text is built only when the condition is false, so a true assertion costs nothing.
    /// </summary>
    public static void Assert([DoesNotReturnIf(false)] bool condition, [InterpolatedStringHandlerArgument(nameof(condition))] ref AssertMessage msg)
    {
        if (!condition)
            throw new AssertionException(Tagged(msg.ToStringAndClear()));
    }

    private static string Tagged(string msg) => TAG + " " + msg;
}

/// <summary>The message of an assertion, built only when the assertion fails.</summary>
[InterpolatedStringHandler]
public ref struct AssertMessage
{
    private DefaultInterpolatedStringHandler _text;

    public AssertMessage(int literalLength, int formattedCount, bool condition, out bool shouldAppend)
    {
        shouldAppend = !condition;
        if (shouldAppend)
            _text = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);
    }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    internal string ToStringAndClear() => _text.ToStringAndClear();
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
