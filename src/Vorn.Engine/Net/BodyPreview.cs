using System.Globalization;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// The start of a body from outside, fit for a log line or an error text: whole when short, else cut
/// with its length. Control characters are written as escapes (\n, \u001B), so a body can neither
/// break a log line nor forge one.
/// </summary>
public static class BodyPreview
{
    /// <param name="head">The bytes read (UTF-8); possibly only the start of the body.</param>
    /// <param name="maxBytes">How many of them to show at most.</param>
    /// <param name="total">The body's whole length in bytes when known (it may not all have been read).</param>
    public static string Of(ReadOnlySpan<byte> head, int maxBytes, long? total)
    {
        var shown = head[..Math.Min(head.Length, maxBytes)];
        var text = Escape(DownloadHandler.DecodeUtf8(shown));
        if (shown.Length == head.Length && (total is null || total <= head.Length))
            return text;
        return text + "… (cut: " + (total is { } length ? length.ToString(CultureInfo.InvariantCulture) + " bytes in all" : "more than " + shown.Length.ToString(CultureInfo.InvariantCulture) + " bytes") + ")";
    }

    /// <summary>The first <paramref name="maxChars"/> characters of <paramref name="text"/>, and its length when cut.</summary>
    public static string Of(string text, int maxChars)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= maxChars)
            return Escape(text);
        return Escape(text[..maxChars]) + "… (cut: " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters in all)";
    }

    private static string Escape(string text)
    {
        if (!text.Any(char.IsControl))
            return text;
        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            _ = c switch
            {
                '\n' => escaped.Append("\\n"),
                '\r' => escaped.Append("\\r"),
                '\t' => escaped.Append("\\t"),
                _ when char.IsControl(c) => escaped.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)),
                _ => escaped.Append(c),
            };
        }
        return escaped.ToString();
    }
}
