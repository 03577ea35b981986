using System.Globalization;
using Vorn.Engine;

namespace Core;

/// <summary>Tagged lines to the engine log: "[" + tag + "] " + message, the message filled from its arguments.</summary>
public static class Log
{
    public static string AddTagToMsg(string tag, string msg) => "[" + tag + "] " + msg;

    public static void Info(string tag, string msg, params object?[] args) => EngineLog.Info(Format(tag, msg, args));

    public static void Warning(string tag, string msg, params object?[] args) => EngineLog.Warning(Format(tag, msg, args));

    public static void Error(string tag, string msg, params object?[] args) => EngineLog.Error(Format(tag, msg, args));

    public static void Info(object o, string msg, params object?[] args) => Info(TagOf(o), msg, args);

    public static void Warning(object o, string msg, params object?[] args) => Warning(TagOf(o), msg, args);

    public static void Error(object o, string msg, params object?[] args) => Error(TagOf(o), msg, args);

    // A null object fails with a null-reference error, as callers expect.
    private static string TagOf(object o) => o.ToString() ?? "";

    // Without arguments the text is used as it stands, so braces in a plain message cannot throw.
    private static string Format(string tag, string msg, object?[] args) =>
        args.Length == 0 ? AddTagToMsg(tag, msg) : string.Format(CultureInfo.InvariantCulture, AddTagToMsg(tag, msg), args);
}
