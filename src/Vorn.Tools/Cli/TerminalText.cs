using System.Globalization;
using System.Text;

namespace Vorn.Tools.Cli;

/// <summary>
/// Text from files, folders and requests made safe for a terminal: control characters (C0, DEL, C1)
/// and the invisible characters that reorder or break lines are shown as escapes, so a name can
/// neither send a terminal sequence nor split or disguise a line. Everything else is kept as it is.
/// </summary>
public static class TerminalText
{
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var at = 0;
        while (at < text.Length && !NeedsEscape(text[at]))
            at++;
        if (at == text.Length)
            return text;

        var shown = new StringBuilder(text.Length + 16).Append(text, 0, at);
        for (; at < text.Length; at++)
        {
            var c = text[at];
            if (!NeedsEscape(c))
            {
                shown.Append(c);
                continue;
            }
            shown.Append(c switch
            {
                '\n' => @"\n",
                '\r' => @"\r",
                '\t' => @"\t",
                <= '\u00ff' => @"\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture),
                _ => @"\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        return shown.ToString();
    }

    // Control characters, the line and paragraph separators, and the marks, embeddings, overrides
    // and isolates that change the direction text is shown in.
    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069';
}
