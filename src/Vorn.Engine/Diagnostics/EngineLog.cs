using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>
/// The engine log for code that runs inside a world: writes to the current world's <see cref="LogHub"/>
/// (on a worker, the world whose thread started it), or to standard error when there is none
/// (tools, early start-up).
/// </summary>
public static class EngineLog
{
    private static readonly LogHub Fallback = CreateFallback();

    public static LogHub Hub => World.Ambient?.Log ?? Fallback;

    public static void Info(string text) => Hub.Write(LogLevel.Info, text);

    public static void Warning(string text) => Hub.Write(LogLevel.Warning, text);

    public static void Error(string text) => Hub.Write(LogLevel.Error, text, CallerStack());

    public static void Assertion(string text) => Hub.Write(LogLevel.Assertion, text, CallerStack());

    public static void Exception(Exception exception) =>
        Hub.Write(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace);

    private static string CallerStack() => new StackTrace(2, false).ToString();

    private static LogHub CreateFallback()
    {
        var hub = new LogHub();
        // Tools and early start-up: lines go out as they are written, no thread is started for them.
        hub.AddSink(new ConsoleLogSink(Console.Error), LogDelivery.Immediate);
        return hub;
    }
}
