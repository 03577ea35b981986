/*
 * Splits marked-up text into coloured runs in one left-to-right pass. Parse gathers characters
 * under the current colour, ends a run when a tag changes it, and stacks the outer colours so that
 * a closing tag restores the enclosing one. PlainText joins the runs of the same parse, so both
 * agree on what is markup.
 */
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>A piece of rich text in one colour.</summary>
public readonly record struct RichTextRun(string Text, Color Color);

/// <summary>
/// Rich text markup: "[color=#rrggbb]…[/color]" (or "#rrggbbaa"), nestable; "[[" writes a literal
/// '['. Anything else in brackets, an unmatched "[/color]" or a bad colour stays as written.
/// </summary>
public static class RichText
{
    private const string Open = "[color=";
    private const string Close = "[/color]";

    public static IReadOnlyList<RichTextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<RichTextRun>();
        var colors = new Stack<Color>();
        var current = new System.Text.StringBuilder();
        var color = baseColor;

        void Flush()
        {
            if (current.Length == 0)
                return;
            // Neighbouring runs of equal colour merge: "a[color=#ff0000][/color]b" gives the
            // single run "ab".
            if (runs.Count > 0 && runs[^1].Color == color)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + current };
            else
                runs.Add(new RichTextRun(current.ToString(), color));
            current.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var rest = text.AsSpan(i);
            if (rest.StartsWith("[["))
            {
                current.Append('[');
                i += 2;
                continue;
            }
            if (rest.StartsWith(Open, StringComparison.Ordinal))
            {
                var end = rest.IndexOf(']');
                // A tag with no ']' or an unreadable colour falls through, and its '[' is copied
                // as text.
                if (end > 0 && ColorText.TryParse(rest[Open.Length..end].ToString(), out var c))
                {
                    // Flush reads the captured color, so it must run before color changes.
                    Flush();
                    colors.Push(color);
                    color = c;
                    i += end + 1;
                    continue;
                }
            }
            if (rest.StartsWith(Close, StringComparison.Ordinal) && colors.Count > 0)
            {
                Flush();
                color = colors.Pop();
                i += Close.Length;
                continue;
            }
            current.Append(text[i]);
            i++;
        }
        // Emits the text after the last tag; an unclosed tag colours it to the end.
        Flush();
        return runs;
    }

    /// <summary>The text without markup.</summary>
    public static string PlainText(string text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));
}
